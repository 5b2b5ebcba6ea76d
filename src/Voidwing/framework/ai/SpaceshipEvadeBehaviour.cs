using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Flies away from the weapons' target at full throttle on a heading chosen when the behaviour starts (random yaw
/// spread, flattened toward the horizontal plane, pulled toward the world origin), weaving with smooth noise.
/// Needs no target to fly; without one the last heading is kept.
/// </summary>
public class SpaceshipEvadeBehaviour : AISpaceshipBehaviour
{
    public float maxEvadeAngleOffset = 90f;
    public float weaveSpeed = 1f;
    public float weaveRadius = 5f;
    public float returnToCenterFactor = 0.0005f;
    public Vector3 evadeDirection = new(0f, 0f, 1f);

    public Weapons? weapons;
    public VehicleEngines3D? engines;

    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        weapons = v!.GetComponentInChildren<Weapons>();
        engines = v.GetComponentInChildren<VehicleEngines3D>();
        return weapons != null && engines != null;
    }

    public override void StartBehaviour()
    {
        base.StartBehaviour();
        if (state == VehicleBehaviourState.Started) UpdateEvadeDirection();
    }

    /// <summary>Chooses the heading away from the selected target; unchanged without one.</summary>
    public virtual void UpdateEvadeDirection()
    {
        if (!vehicle.IsAlive() || !weapons.IsAlive()) return;
        var selector = weapons!.WeaponsTargetSelector;
        if (!selector.IsAlive()) return;
        var target = selector!.SelectedTarget;
        if (!target.IsAlive()) return;

        Vector3 position = vehicle!.Transform.Position;
        Vector3 away = -VectorMath.Normalize(target!.Transform.Position - position);
        float yaw = Engine.Random.Range(-maxEvadeAngleOffset, maxEvadeAngleOffset);
        Vector3 dir = VectorMath.Normalize(Vector3.Transform(away, QuaternionMath.AngleAxis(yaw, Vector3.UnitY)));

        var point = new Vector3(position.X + dir.X * 1000f, 0f, position.Z + dir.Z * 1000f);
        dir = VectorMath.Normalize(point - position);

        float c = Mathx.Clamp01(position.Length() * returnToCenterFactor);
        dir = VectorMath.Normalize(c * VectorMath.Normalize(-position) + (1f - c) * dir);

        // A target on top of the ship at the origin leaves nothing to flee from: keep the old heading.
        if (dir != Vector3.Zero) evadeDirection = dir;
    }

    /// <summary>The path direction bent sideways by smooth noise; the radius is the weave relative to 1 forward.</summary>
    public virtual Vector3 Weave(Vector3 pathDirection, float weaveSpeed, float weaveRadius)
    {
        float t = Time.Time * weaveSpeed;
        float nx = PerlinNoise.Noise(t, 0f);
        float ny = PerlinNoise.Noise(0f, t);
        Vector3 v = VectorMath.Normalize(new Vector3(2f * (nx - 0.5f), 2f * (ny - 0.5f), 1f));
        v = VectorMath.Normalize(new Vector3(v.X * weaveRadius, v.Y * weaveRadius, 1f));
        return Vector3.Transform(v, QuaternionMath.FromToRotation(Vector3.UnitZ, pathDirection));
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        if (!engines.IsAlive() || !vehicle.IsAlive()) return false;
        var shipTransform = vehicle!.Transform;
        Vector3 w = Weave(evadeDirection, weaveSpeed, weaveRadius);
        Maneuvring.TurnToward(shipTransform, shipTransform.Position + w, maxRotationAngles, shipPIDController.steeringPIDController);
        engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());
        engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
        return true;
    }
}
