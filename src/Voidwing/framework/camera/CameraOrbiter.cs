using System.Numerics;
using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>
/// Circles the camera rig around a point, looking at it, each physics step. Starting an orbit switches the rig's
/// own following and its controllers off.
/// </summary>
public class CameraOrbiter : Component
{
    public CameraEntity? m_CameraEntity;
    public Vector3 orbitTargetPosition;
    public Vector3 orbitRotationAxis = new(0f, 1f, 0f);
    public Vector3 orbitOffset = new(0f, 3f, 10f);

    /// <summary>Degrees per second.</summary>
    public float orbitSpeed = 20f;

    /// <summary>Orbit in progress; set in scene content to start orbiting before the first frame.</summary>
    public bool orbiting;

    public override void Reset()
    {
        m_CameraEntity = GetComponent<CameraEntity>();
    }

    protected override void Start()
    {
        m_CameraEntity ??= GetComponent<CameraEntity>();
        if (orbiting) Orbit(orbitTargetPosition);
    }

    /// <summary>Takes the rig over and puts it at the offset from the point, turned to look along world forward.</summary>
    public virtual void Orbit(Vector3 targetPosition)
    {
        orbitTargetPosition = targetPosition;
        var entity = m_CameraEntity;
        if (!entity.IsAlive()) return;
        entity!.CameraControlEnabled = false;
        var axis = OrbitAxis();
        var r = QuaternionMath.LookRotation(VectorMath.Forward, axis);
        entity.Transform.Position = targetPosition + QuaternionMath.Rotate(r, orbitOffset);
        orbiting = true;
    }

    protected override void FixedUpdate()
    {
        var entity = m_CameraEntity;
        if (!orbiting || !entity.IsAlive()) return;
        var rig = entity!.Transform;
        var axis = OrbitAxis();
        var turn = QuaternionMath.AngleAxis(orbitSpeed * Time.DeltaTime, axis);
        rig.Position = orbitTargetPosition + QuaternionMath.Rotate(turn, rig.Position - orbitTargetPosition);
        rig.Rotation = QuaternionMath.LookRotation(orbitTargetPosition - rig.Position, axis, rig.Rotation);
    }

    private Vector3 OrbitAxis() => VectorMath.NormalizeOr(orbitRotationAxis, VectorMath.Up);
}
