using System.Globalization;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows one resource of a weapon as "amount/capacity" text and a fill bar.</summary>
public class UIResourceDisplayItem
{
    public ResourceType? resourceType;
    public SceneObject? toggleObject;
    public KovText? resourceDisplayText;
    public UIFillBarController? resourceDisplayBar;
    public ResourceContainerBase? resourceContainer;

    private int shownAmount = int.MinValue;
    private int shownCapacity = int.MinValue;

    /// <summary>Refreshes the text (only when a shown integer changes) and the bar (0 for no capacity).</summary>
    public virtual void UpdateDisplay()
    {
        if (resourceContainer == null) return;
        if (resourceDisplayText != null)
        {
            int amount = resourceContainer.CurrentAmountInteger;
            int capacity = resourceContainer.CapacityInteger;
            if (amount != shownAmount || capacity != shownCapacity)
            {
                shownAmount = amount;
                shownCapacity = capacity;
                resourceDisplayText.Text = amount.ToString(CultureInfo.InvariantCulture) + "/" + capacity.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (resourceDisplayBar != null)
        {
            float capacity = resourceContainer.CapacityFloat;
            resourceDisplayBar.SetFillAmount(capacity > 0f ? resourceContainer.CurrentAmountFloat / capacity : 0f);
        }
    }

    /// <summary>Binds the item to a container and forces the text to refresh.</summary>
    public void Bind(ResourceContainerBase? container)
    {
        resourceContainer = container;
        shownAmount = int.MinValue;
        shownCapacity = int.MinValue;
    }
}
