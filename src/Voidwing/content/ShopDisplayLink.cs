using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Shows the shop's 3D ship display while the panel it sits on is shown.</summary>
public sealed class ShopDisplayLink : Component
{
    public SceneObject? display;

    protected override void OnEnable() => display?.SetActive(true);

    protected override void OnDisable()
    {
        if (display != null && !display.IsDestroyed) display.SetActive(false);
    }
}
