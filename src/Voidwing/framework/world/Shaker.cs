using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// Turns a level into a random look offset of a child transform for one frame: in the first frame without a
/// shake the transform returns to rest (identity relative to its parent) in the after-update step.
/// </summary>
public class Shaker : Component
{
    /// <summary>Time scales below this count as paused.</summary>
    public const float PausedTimeScale = 0.0001f;

    /// <summary>The transform turned; it must have a parent.</summary>
    public Transform? shakenTransform;

    public bool shakeXAxis = true;
    public bool shakeYAxis = true;
    public bool shakeZAxis = true;

    /// <summary>Length of the direction offset per unit of level.</summary>
    public float maxShake = 0.01f;

    /// <summary>A shake was applied since the last after-update step.</summary>
    public bool shaken;

    protected override void Awake()
    {
        OnCreated();
    }

    protected virtual void OnCreated()
    {
        if (shakenTransform == null || shakenTransform.Parent == null)
        {
            Log.Error("Shaker component must be added to a child transform that has a parent.");
        }
    }

    /// <summary>Turns the shaken transform's look direction off its parent's forward by up to maxShake × level.</summary>
    public void Shake(float level)
    {
        var target = shakenTransform;
        if (target == null || target.SceneObject.IsDestroyed) return;
        if (Time.TimeScale < PausedTimeScale)
        {
            target.LocalRotation = Quaternion.Identity;
            return;
        }
        var parent = target.Parent;
        if (parent == null) return;

        var random = Engine.Random;
        var r = new Vector3(
            shakeXAxis ? random.Range(-1f, 1f) : 0f,
            shakeYAxis ? random.Range(-1f, 1f) : 0f,
            shakeZAxis ? random.Range(-1f, 1f) : 0f);
        r = VectorMath.Normalize(r);

        var p = VectorMath.Normalize(parent.Forward);
        var dir = VectorMath.Normalize(p + r * (maxShake * level));
        target.Rotation = QuaternionMath.LookRotation(dir, parent.Up, target.Rotation);
        shaken = true;
    }

    protected override void LateUpdate()
    {
        if (shaken)
        {
            shaken = false;
            return;
        }
        if (shakenTransform != null && !shakenTransform.SceneObject.IsDestroyed) shakenTransform.LocalRotation = Quaternion.Identity;
    }
}
