using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>The follow step and the after-update locks that move a camera rig toward a viewpoint.</summary>
public static class CameraFollow
{
    /// <summary>
    /// Covers the viewpoint's fraction of the remaining distance and of the remaining rotation. The fractions are
    /// per step, clamped to 0..1, so the rig never overshoots.
    /// </summary>
    public static void Step(Transform rig, CameraViewTarget viewTarget)
    {
        var target = viewTarget.Transform;
        float s = Mathx.Clamp01(viewTarget.positionFollowStrength);
        rig.Position = (1f - s) * rig.Position + s * target.Position;
        rig.Rotation = QuaternionMath.Slerp(rig.Rotation, target.Rotation, viewTarget.rotationFollowStrength);
    }

    /// <summary>Snaps the rig onto the viewpoint's world position and rotation.</summary>
    public static void Snap(Transform rig, CameraViewTarget viewTarget)
    {
        var target = viewTarget.Transform;
        rig.SetPositionAndRotation(target.Position, target.Rotation);
    }

    public static void LockPosition(Transform rig, CameraViewTarget viewTarget) => rig.Position = viewTarget.Transform.Position;

    public static void LockRotation(Transform rig, CameraViewTarget viewTarget) => rig.Rotation = viewTarget.Transform.Rotation;

    /// <summary>Looks along the viewpoint's forward axis, keeping the rig's current up as up.</summary>
    public static void LockForward(Transform rig, CameraViewTarget viewTarget)
    {
        var current = rig.Rotation;
        rig.Rotation = QuaternionMath.LookRotation(viewTarget.Transform.Forward, rig.Up, current);
    }

    /// <summary>Keeps the rig's forward and rolls it so its up leans to world up.</summary>
    public static void LockUpright(Transform rig)
    {
        var current = rig.Rotation;
        rig.Rotation = QuaternionMath.LookRotation(rig.Forward, VectorMath.Up, current);
    }
}
