using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The health bar of a target box: the hull fraction of the boxed target's <see cref="Health"/>, found once per
/// target (boxes keep their target from frame to frame while the tracker's list is stable). Hidden for a target
/// without one, such as a missile or a rock.
/// </summary>
public class TargetBoxHullBar : Component
{
    public Image? bar;
    public HealthType? hullType;

    private Trackable? boxedTarget;
    private Health? health;
    private readonly Action<Trackable> onBoxUpdated;

    public TargetBoxHullBar() => onBoxUpdated = Set;

    /// <summary>The health read for the current target; none when it has no health.</summary>
    public Health? TargetHealth => health;

    protected internal override void Awake()
    {
        GetComponentInParent<HUDTargetBox>()?.onTargetBoxUpdated.AddListener(onBoxUpdated);
    }

    public void Set(Trackable target)
    {
        if (target != boxedTarget)
        {
            boxedTarget = target;
            health = FindHealth(target);
        }
        if (!bar.IsAlive()) return;
        bool show = health.IsAlive();
        if (bar!.SceneObject.ActiveSelf != show) bar.SceneObject.SetActive(show);
        if (show) bar.FillAmount = Mathx.Clamp01(health!.GetCurrentHealthFractionByType(hullType));
    }

    private static Health? FindHealth(Trackable? target)
    {
        if (!target.IsAlive()) return null;
        var root = target!.RootTransform ?? target.Transform;
        return root.SceneObject.GetComponentInChildren<Health>(true) ?? target.GetComponentInParent<Health>();
    }
}
