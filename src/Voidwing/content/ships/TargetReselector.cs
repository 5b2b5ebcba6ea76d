using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The player has no button to cycle targets: when the selected target drifts out of a cone off the nose (or there
/// is none), the selector takes the target nearest the nose, a few times a second.
/// </summary>
public sealed class TargetReselector : Component
{
    public TargetSelector? selector;

    /// <summary>A selected target within this angle off the nose is kept.</summary>
    public float keepAngle = 30f;

    public float interval = 0.25f;

    private float nextCheck;

    protected override void Update()
    {
        if (selector == null || Time.Time < nextCheck) return;
        nextCheck = Time.Time + interval;
        var target = selector.SelectedTarget;
        if (target.IsAlive() && target!.SceneObject.ActiveInHierarchy
            && VectorMath.Angle(Transform.Forward, target.Transform.Position - Transform.Position) <= keepAngle) return;
        selector.SelectFront();
    }
}
