using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Flies a computer pilot toward the player's ship while its weapons have no target in range, so an enemy that
/// finds nothing comes to the fight instead of patrolling empty space. It declines once within
/// <see cref="arrivalDistance"/>, without a player's ship, for the ship the player's own agent flies (the autopilot)
/// and for pilots of the player's team.
/// </summary>
public class SeekPlayerBehaviour : AISpaceshipBehaviour
{
    public float arrivalDistance = 150f;
    public float throttle = 1f;
    public float minThrottleWhileTurning = 0.6f;

    private VehicleEngines3D? engines;
    private Weapons? weapons;
    private GameAgent? pilot;

    /// <summary>Needs the vehicle's engines; the weapons, when there are any, tell whether it has a target.</summary>
    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        engines = v!.GetComponentInChildren<VehicleEngines3D>();
        weapons = v.GetComponentInChildren<Weapons>();
        pilot = GetComponentInParent<GameAgent>();
        return engines != null;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        if (!engines.IsAlive() || !vehicle.IsAlive() || HasTarget()) return false;
        var quarry = PlayerShip();
        if (quarry == null) return false;

        var t = vehicle!.Transform;
        var goal = quarry.Transform.Position;
        if (Vector3.Distance(t.Position, goal) < arrivalDistance) return false;

        Maneuvring.TurnToward(t, goal, maxRotationAngles, shipPIDController.steeringPIDController);
        Vector3 s = shipPIDController.GetSteeringControlValues();
        engines!.SetSteeringInputs(s);
        float turning = Mathx.Clamp01(s.Length());
        engines.SetMovementInputs(new Vector3(0f, 0f, MathF.Max(minThrottleWhileTurning + (1f - turning) * (throttle - minThrottleWhileTurning), 0f)));
        return true;
    }

    private bool HasTarget()
    {
        var selector = weapons.IsAlive() ? weapons!.WeaponsTargetSelector : null;
        return selector.IsAlive() && selector!.SelectedTarget.IsAlive();
    }

    /// <summary>The focused agent's ship, unless this pilot is that agent or on its team.</summary>
    private Vehicle? PlayerShip()
    {
        var agent = GameAgentManager.Instance?.FocusedGameAgent;
        if (agent == null || !agent.IsInVehicle || ReferenceEquals(agent, pilot)) return null;
        if (pilot != null && pilot.team != null && ReferenceEquals(pilot.team, agent.team)) return null;
        var ship = agent.Vehicle;
        if (ship == null || ship.IsDestroyed || ship.Destroyed || ReferenceEquals(ship, vehicle) || !ship.SceneObject.ActiveInHierarchy) return null;
        return ship;
    }
}
