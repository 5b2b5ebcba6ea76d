using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>A fill bar showing how full one resource container is (boost energy, gun ammunition); empty without one.</summary>
public class ResourceFillBar : UIFillBarController
{
    public ResourceContainerBase? container;

    protected override void Update()
    {
        if (!container.IsAlive())
        {
            SetFillAmount(0f);
            return;
        }
        float capacity = container!.CapacityFloat;
        SetFillAmount(capacity > 0f ? container.CurrentAmountFloat / capacity : 0f);
    }
}
