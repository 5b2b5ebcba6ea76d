using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The health bar of a target box: the hull fraction of the boxed target's <see cref="Health"/>, found once per
/// target (boxes keep their target from frame to frame while the tracker's list is stable), or, without a health,
/// its first hull <see cref="Damageable"/>; a subsystem (a trackable under a ship's, such as a turret) shows the first
/// hull damageable under its own object. Hidden for a target with neither, such as a missile or a rock.
/// </summary>
public class TargetBoxHullBar : Component
{
    public Image? bar;

    /// <summary>What is shown or hidden with the bar (its background); the bar's own object when none.</summary>
    public SceneObject? barRoot;

    public HealthType? hullType;

    private Trackable? boxedTarget;
    private Health? health;
    private Damageable? hull;
    private readonly List<Damageable> found = new();
    private readonly Action<Trackable> onBoxUpdated;

    public TargetBoxHullBar() => onBoxUpdated = Set;

    /// <summary>The health read for the current target; none when it has no health.</summary>
    public Health? TargetHealth => health;

    protected override void Awake()
    {
        GetComponentInParent<HUDTargetBox>()?.onTargetBoxUpdated.AddListener(onBoxUpdated);
    }

    public void Set(Trackable target)
    {
        if (target != boxedTarget)
        {
            boxedTarget = target;
            health = IsSubsystem(target) ? null : FindHealth(target);
            hull = health == null ? FindHull(target) : null;
        }
        if (!bar.IsAlive()) return;
        bool show = health.IsAlive() || hull.IsAlive();
        var shown = barRoot ?? bar!.SceneObject;
        if (shown.ActiveSelf != show) shown.SetActive(show);
        if (!show) return;
        float fraction = health.IsAlive() ? health!.GetCurrentHealthFractionByType(hullType) : hull!.CurrentHealthFraction;
        bar!.FillAmount = Mathx.Clamp01(fraction);
    }

    private Damageable? FindHull(Trackable? target)
    {
        if (!target.IsAlive()) return null;
        found.Clear();
        (IsSubsystem(target) ? target!.Transform : target!.RootTransform ?? target.Transform).SceneObject.GetComponentsInChildren(found, true);
        for (int i = 0; i < found.Count; i++)
        {
            if (hullType == null || found[i].HealthType == hullType) return found[i];
        }
        return null;
    }

    // A trackable below a ship's (a turret) has its own armour under its own object.
    private static bool IsSubsystem(Trackable? target) => target.IsAlive() && target!.ParentTrackable != null;

    private static Health? FindHealth(Trackable? target)
    {
        if (!target.IsAlive()) return null;
        var root = target!.RootTransform ?? target.Transform;
        return root.SceneObject.GetComponentInChildren<Health>(true) ?? target.GetComponentInParent<Health>();
    }
}
