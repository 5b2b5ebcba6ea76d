using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The computer pilot of a capital ship: an agent whose behaviour selector fights the weapons' selected target
/// with <see cref="CapitalShipCombatBehaviour"/> (broadside on, turrets firing) and otherwise patrols.
/// </summary>
public static class CapitalShipPilotTemplate
{
    public const string TemplateName = "Pilots/Capital";
    public const string BrainName = "CapitalPilot";

    /// <summary>Steering gain per degree: a heavy ship needs more input per degree of error than a fighter.</summary>
    public const float SteeringCoefficient = 0.04f;

    public static Template Create(CombatAssets combat) => new(TemplateName, () => Build(combat));

    public static SceneObject Build(CombatAssets combat)
    {
        var root = new SceneObject("CapitalPilot");
        var agent = root.AddComponent<GameAgent>();
        agent.label = "Capital ship captain";
        agent.isPlayer = false;
        agent.team = combat.EnemyTeam;
        AddBrain(root);
        return root;
    }

    /// <summary>Puts the capital-ship behaviours under an agent object (before it is attached).</summary>
    public static BehaviourSelector AddBrain(SceneObject pilot)
    {
        var brain = pilot.CreateChild(BrainName);
        var selector = brain.AddComponent<BehaviourSelector>();
        var combat = brain.CreateChild("Broadside").AddComponent<CapitalShipCombatBehaviour>();
        Tune(combat);
        var patrol = brain.CreateChild("Patrol").AddComponent<SpaceshipPatrolBehaviour>();
        patrol.throttle = 0.5f;
        patrol.minThrottleWhileTurning = 0.3f;
        TuneSteering(patrol);
        selector.behaviours.Add(combat);
        selector.behaviours.Add(patrol);
        return selector;
    }

    /// <summary>The capital-ship combat behaviour of a pilot's brain, if it has one.</summary>
    public static CapitalShipCombatBehaviour? Combat(SceneObject pilot)
        => pilot.GetComponentInChildren<CapitalShipCombatBehaviour>(includeInactive: true);

    /// <summary>Tunes a capital-ship combat behaviour for the level's heavy ships: level flight, a firm steering gain.</summary>
    public static void Tune(CapitalShipCombatBehaviour combat)
    {
        combat.broadsideDistanceToTarget = 450f;
        combat.minMaxEngageDistance = new Vector2(100f, 500f);
        TuneSteering(combat);
    }

    /// <summary>The levelling gain of the player's capital-ship controls, as firm as the computer pilot's.</summary>
    public static void TuneLevelling(ShipPIDController controller)
    {
        var steering = controller.steeringPIDController;
        steering.controllerXAxis.proportionalCoefficient = SteeringCoefficient;
        steering.controllerZAxis.proportionalCoefficient = SteeringCoefficient;
    }

    private static void TuneSteering(AISpaceshipBehaviour behaviour)
    {
        behaviour.maxRotationAngles = new Vector3(25f, 360f, 15f);
        var steering = behaviour.shipPIDController.steeringPIDController;
        steering.controllerXAxis.proportionalCoefficient = SteeringCoefficient;
        steering.controllerYAxis.proportionalCoefficient = SteeringCoefficient;
        steering.controllerZAxis.proportionalCoefficient = SteeringCoefficient;
    }
}
