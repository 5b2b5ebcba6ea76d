using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Holds a slot at an offset in the leader's frame: far from the slot the ship turns toward it, close in it
/// turns to the leader's heading.
/// </summary>
public class SpaceshipFormationBehaviour : AISpaceshipBehaviour
{
    public Rigidbody? rBody;
    public VehicleEngines3D? engines;
    public Transform? formationTarget;
    public Vector3 formationOffset;
    /// <summary>Distance from the slot over which the aim blends from the leader's heading to the slot; 0 is a step.</summary>
    public float turnTowardDistance = 50f;

    public Transform? FormationTarget
    {
        set => formationTarget = value;
    }

    public Vector3 FormationOffset
    {
        set => formationOffset = value;
    }

    protected override void Awake()
    {
        if (turnTowardDistance <= 0f) Log.Warning($"{SceneObject.Name}: formation turn-toward distance {turnTowardDistance} is not positive; the ship turns to the slot until it is on it.");
        base.Awake();
    }

    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        rBody = v!.GetComponentInChildren<Rigidbody>();
        engines = v.GetComponentInChildren<VehicleEngines3D>();
        return rBody != null && engines != null;
    }

    /// <summary>The blend weight toward the slot: 1 far from it, 0 on it.</summary>
    public float SlotWeight(float distance) =>
        turnTowardDistance > 0f ? Mathx.Clamp01(distance / turnTowardDistance) : (distance > 0f ? 1f : 0f);

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        if (!engines.IsAlive() || !rBody.IsAlive() || !vehicle.IsAlive()) return false;
        if (formationTarget == null || !formationTarget.SceneObject.IsAlive()) return false;

        Vector3 slot = formationTarget.TransformPoint(formationOffset);
        float a = SlotWeight(Vector3.Distance(rBody!.Transform.Position, slot));
        Vector3 aim = a * slot + (1f - a) * (slot + formationTarget.Forward * 1000f);

        Maneuvring.TurnToward(vehicle!.Transform, aim, maxRotationAngles, shipPIDController.steeringPIDController);
        engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());
        Maneuvring.TranslateToward(rBody, slot, shipPIDController.movementPIDController);
        engines.SetMovementInputs(shipPIDController.GetMovementControlValues());
        return true;
    }
}
