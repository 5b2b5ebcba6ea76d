using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Holds an escort's slot on its capital ship until there is something to fight, then lets the pilot's combat
/// behaviours take over. It breaks formation when the weapons' selected target comes within
/// <see cref="engageDistance"/> of the escort or of the ship it guards, or when another ship's shot hits either of
/// them; it rejoins when the target is gone or has drawn off beyond <see cref="disengageDistance"/> of the guarded
/// ship. It declines while the guarded ship is destroyed or out of the scene.
/// </summary>
public class EscortFormationBehaviour : SpaceshipFormationBehaviour
{
    public const string ObjectName = "Escort";

    public float engageDistance = 400f;
    public float disengageDistance = 1100f;

    /// <summary>Out of formation and fighting.</summary>
    public bool engaged;

    private Vehicle? leader;
    private Weapons? weapons;
    private Damageable? hookedHull;
    private Damageable? hookedShield;
    private Damageable? leaderHull;
    private Damageable? leaderShield;
    private readonly Action<float, Vector3, HealthModifierType?, Transform?> hit;

    public EscortFormationBehaviour()
    {
        hit = OnHit;
        // Thrust per unit off the slot: soft enough not to swing about it under the ship's drag, with a slow
        // integral on the throttle that makes up the lag behind a moving leader.
        var movement = shipPIDController.movementPIDController;
        movement.controllerXAxis.proportionalCoefficient = 0.012f;
        movement.controllerYAxis.proportionalCoefficient = 0.012f;
        movement.controllerZAxis.proportionalCoefficient = 0.015f;
        movement.controllerZAxis.integralCoefficient = 0.0001f;
    }

    /// <summary>The guarded ship; its transform is the formation target.</summary>
    public Vehicle? Leader
    {
        get => leader;
        set
        {
            leaderHull?.onDamaged.RemoveListener(hit);
            leaderShield?.onDamaged.RemoveListener(hit);
            leader = value;
            formationTarget = value?.Transform;
            var parts = value?.GetComponent<ShipCombatParts>();
            leaderHull = parts?.hull;
            leaderShield = parts?.shield;
            leaderHull?.onDamaged.AddListener(hit);
            leaderShield?.onDamaged.AddListener(hit);
        }
    }

    /// <summary>
    /// Puts an escort behaviour on a computer pilot's brain, right after its obstacle avoidance (or first, without
    /// one), flying <paramref name="offset"/> in <paramref name="leader"/>'s frame; hands it <paramref name="ship"/>,
    /// the ship the pilot already flies, if any.
    /// </summary>
    public static EscortFormationBehaviour AddTo(BehaviourSelector selector, Vehicle leader, Vector3 offset, Vehicle? ship)
    {
        var escort = selector.SceneObject.CreateChild(ObjectName).AddComponent<EscortFormationBehaviour>();
        escort.Leader = leader;
        escort.formationOffset = offset;
        int index = 0;
        for (int i = 0; i < selector.behaviours.Count; i++)
        {
            var behaviour = selector.behaviours[i];
            if (behaviour is ObstacleAvoidanceBehaviour) index = i + 1;
            else if (behaviour is SpaceshipPatrolBehaviour patrol) escort.TurnLike(patrol);
        }
        selector.behaviours.Insert(index, escort);
        if (selector.currentBehaviourIndex >= index) selector.currentBehaviourIndex++;
        if (selector.Initialized && ship != null) escort.SetVehicle(ship);
        return escort;
    }

    /// <summary>Turns as hard as <paramref name="other"/> does: the same rotation limits and steering gains.</summary>
    public void TurnLike(AISpaceshipBehaviour other)
    {
        maxRotationAngles = other.maxRotationAngles;
        var from = other.shipPIDController.steeringPIDController;
        var to = shipPIDController.steeringPIDController;
        Copy(from.controllerXAxis, to.controllerXAxis);
        Copy(from.controllerYAxis, to.controllerYAxis);
        Copy(from.controllerZAxis, to.controllerZAxis);
    }

    private static void Copy(PIDController from, PIDController to)
    {
        to.proportionalCoefficient = from.proportionalCoefficient;
        to.integralCoefficient = from.integralCoefficient;
        to.derivativeCoefficient = from.derivativeCoefficient;
    }

    public override bool Initialize(Vehicle? v)
    {
        Unhook();
        weapons = null;
        if (!base.Initialize(v)) return false;
        weapons = v!.GetComponentInChildren<Weapons>();
        var parts = v.GetComponent<ShipCombatParts>();
        hookedHull = parts?.hull;
        hookedShield = parts?.shield;
        hookedHull?.onDamaged.AddListener(hit);
        hookedShield?.onDamaged.AddListener(hit);
        return true;
    }

    public override bool BehaviourUpdate()
    {
        if (!initialized || !LeaderAlive()) return false;
        var target = Target();
        if (target == null) engaged = false;
        else
        {
            Vector3 p = target.Transform.Position;
            float fromLeader = Vector3.Distance(p, leader!.Transform.Position);
            if (engaged && fromLeader > disengageDistance) engaged = false;
            else if (!engaged && (fromLeader < engageDistance || Vector3.Distance(p, vehicle!.Transform.Position) < engageDistance)) engaged = true;
        }
        return !engaged && base.BehaviourUpdate();
    }

    private bool LeaderAlive()
        => leader.IsAlive() && !leader!.Destroyed && leader.SceneObject.ActiveInHierarchy && !ReferenceEquals(leader, vehicle);

    private Trackable? Target()
    {
        var selector = weapons.IsAlive() ? weapons!.WeaponsTargetSelector : null;
        var target = selector.IsAlive() ? selector!.SelectedTarget : null;
        return target.IsAlive() && target!.SceneObject.ActiveInHierarchy ? target : null;
    }

    // A shot from another ship at the escort or at the guarded ship breaks formation; collisions (no source) and
    // the two ships' own fire do not.
    private void OnHit(float damage, Vector3 point, HealthModifierType? type, Transform? source)
    {
        if (source == null || (vehicle != null && source == vehicle.Transform) || (leader != null && source == leader.Transform)) return;
        if (LeaderAlive()) engaged = true;
    }

    private void Unhook()
    {
        hookedHull?.onDamaged.RemoveListener(hit);
        hookedShield?.onDamaged.RemoveListener(hit);
        hookedHull = null;
        hookedShield = null;
    }

    protected override void OnDestroy()
    {
        Unhook();
        Leader = null;
        base.OnDestroy();
    }
}
