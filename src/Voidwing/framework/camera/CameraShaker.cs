using System.Numerics;
using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>
/// Turns a camera's look by a small random amount for one rendered frame per call. The transform's local rotation
/// is set back to identity every frame except one in which it was shaken, so a continuous shake needs a call per
/// frame; do not put it on a transform that has a local rotation of its own.
/// </summary>
public class CameraShaker : Component
{
    /// <summary>The camera transform whose look is shaken.</summary>
    public Transform? cameraTransform;

    public float maxShakeVectorLength = 0.05f;

    private int shakeFrame = -1;

    protected override void Awake()
    {
        shakeFrame = -1;
    }

    /// <summary>Turns the look toward a random point around its forward axis, scaled by the strength.</summary>
    public virtual void SingleFrameShake(float shakeStrength)
    {
        var t = cameraTransform;
        if (t == null || t.SceneObject.IsDestroyed) return;
        ResetIfStale();
        var random = Engine.Random;
        var d = VectorMath.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), 0f));
        var point = t.TransformPoint(VectorMath.Forward + d * (maxShakeVectorLength * shakeStrength));
        t.LookAt(point, Transform.Up);
        shakeFrame = Time.FrameCount;
    }

    protected override void Update() => ResetIfStale();

    protected override void LateUpdate() => ResetIfStale();

    /// <summary>Undoes the turn of an earlier frame (and any other local rotation).</summary>
    private void ResetIfStale()
    {
        var t = cameraTransform;
        if (t == null || t.SceneObject.IsDestroyed || shakeFrame == Time.FrameCount) return;
        t.LocalRotation = Quaternion.Identity;
    }
}
