using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One resource cost charged to one container: per action, or per second while an action lasts.
/// A negative change consumes (ammunition, boost energy), a positive one fills (heat).
/// </summary>
public class ResourceHandler
{
    public ResourceContainerBase? resourceContainer;

    /// <summary>Change per charge; negative consumes, positive fills.</summary>
    public float unitResourceChange;

    /// <summary>Charge continuously, scaled by the frame time, instead of once per action.</summary>
    public bool perSecond;

    /// <summary>
    /// When a charge cannot be met, push the container to its end: a consuming charge empties it, a filling
    /// charge that would overflow fills it, so its emptied or filled pause starts (reload, overheat).
    /// </summary>
    public bool setEmptyWhenInsufficient = true;

    private bool warnedMissingContainer;

    /// <summary>
    /// Whether the container can take n changes now. Without a container the handler is ready and charges nothing.
    /// </summary>
    public bool Ready(int n)
    {
        var container = Container();
        if (container == null) return true;
        float unit = unitResourceChange * Factor(container);
        float change = unit * n;
        if (setEmptyWhenInsufficient)
        {
            if (unitResourceChange < 0f && !container.HasAmount(MathF.Abs(unit) * n))
            {
                container.Empty();
            }
            else if (unitResourceChange > 0f && container.CapacityFloat - container.CurrentAmountFloat < change)
            {
                container.Fill();
                return false;
            }
        }
        return container.CanAddRemove(change);
    }

    /// <summary>Charges n changes to the container.</summary>
    public virtual void Implement(int n)
    {
        var container = Container();
        if (container == null) return;
        container.AddRemove(unitResourceChange * Factor(container) * n);
    }

    private float Factor(ResourceContainerBase container) => perSecond ? container.Time.DeltaTime : 1f;

    private ResourceContainerBase? Container()
    {
        if (resourceContainer is { IsDestroyed: false } container) return container;
        if (!warnedMissingContainer)
        {
            warnedMissingContainer = true;
            Log.Warning("Resource handler has no resource container; it is treated as ready and charges nothing.");
        }
        return null;
    }
}
