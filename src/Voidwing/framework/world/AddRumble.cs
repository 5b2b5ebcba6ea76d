using System.Collections;
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// Adds one timed rumble at this object's position, after a delay of game time, when enabled (so a pooled
/// explosion rumbles each time it is taken from the pool) or on demand.
/// </summary>
public class AddRumble : Component
{
    /// <summary>Run whenever the component becomes enabled.</summary>
    public bool runOnEnable = true;

    public bool distanceBased = true;

    /// <summary>Seconds of game time before the rumble is added.</summary>
    public float delay;

    public float maxLevel = 1f;

    public float duration = 1f;

    public AnimationCurve rumbleCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    protected override void OnEnable()
    {
        if (runOnEnable) Run();
    }

    public void Run() => Run(delay);

    /// <summary>Adds the rumble after d seconds of game time; does nothing while the object is inactive.</summary>
    public void Run(float d)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(AddAfter(d));
    }

    private IEnumerator AddAfter(float d)
    {
        if (d > 0f) yield return new WaitForSeconds(d);
        RumbleManager.Instance?.AddRumble(distanceBased, Transform.Position, maxLevel, duration, rumbleCurve);
    }
}
