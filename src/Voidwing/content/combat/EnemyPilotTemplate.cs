using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Computer pilots: an agent with a behaviour selector that, in priority, steers clear of obstacles, fights the
/// weapons' selected target (attack runs broken by evasions), with no target in range flies toward the player's
/// ship, and otherwise patrols a route. The same pilot can fly
/// any agent's ship (<see cref="AddComputerPilot"/>), the player's included. It drives the ship only through its
/// engines and triggerables, as a player does.
/// </summary>
public static class EnemyPilotTemplate
{
    public const string TemplatePrefix = "Pilots/";
    public const string ComputerPilotName = "ComputerPilot";

    public static Template Create(CombatAssets combat, EnemyKind kind)
        => new(TemplatePrefix + kind, () => Build(combat, kind));

    public static SceneObject Build(CombatAssets combat, EnemyKind kind)
    {
        var root = new SceneObject(kind + "Pilot");
        var agent = root.AddComponent<GameAgent>();
        agent.label = kind + " pilot";
        agent.isPlayer = false;
        agent.team = combat.EnemyTeam;
        AddComputerPilot(root, PilotSkill.For(kind));
        return root;
    }

    /// <summary>
    /// Puts the computer pilot's behaviours under <paramref name="pilot"/> (an agent object, before it is attached,
    /// so the agent collects the selector as one of its inputs) and tunes them to <paramref name="skill"/>.
    /// </summary>
    public static BehaviourSelector AddComputerPilot(SceneObject pilot, PilotSkill skill)
    {
        var brain = pilot.CreateChild(ComputerPilotName);
        var selector = brain.AddComponent<BehaviourSelector>();

        var avoid = brain.CreateChild("Avoid").AddComponent<ObstacleAvoidanceBehaviour>();
        avoid.Reset();
        TuneAvoidance(avoid);
        var attack = brain.CreateChild("Attack").AddComponent<SpaceshipAttackBehaviour>();
        var evade = brain.CreateChild("Evade").AddComponent<SpaceshipEvadeBehaviour>();
        // A gentle weave, and no pull to the level centre: the fight stays where the player is.
        evade.weaveRadius = EvadeWeave;
        evade.weaveSpeed = 0.6f;
        evade.returnToCenterFactor = 0f;
        var combat = brain.CreateChild("Combat").AddComponent<SpaceshipCombatBehaviour>();
        combat.attackBehaviour = attack;
        combat.evadeBehaviour = evade;
        combat.minEngageDistance = BreakOffDistance;
        // An evasion already over: the first update with a target starts an attack run instead of fleeing.
        combat.combatState = SpaceshipCombatBehaviour.CombatState.Evading;
        combat.currentCombatBehaviourPeriod = 0f;
        var seek = brain.CreateChild("SeekPlayer").AddComponent<SeekPlayerBehaviour>();
        var patrol = brain.CreateChild("Patrol").AddComponent<SpaceshipPatrolBehaviour>();

        selector.behaviours.Add(avoid);
        selector.behaviours.Add(combat);
        selector.behaviours.Add(seek);
        selector.behaviours.Add(patrol);
        ApplySkill(selector, skill);
        return selector;
    }

    /// <summary>Sideways weave of an evasion, relative to 1 forward (0.4 swerves up to about 22 degrees).</summary>
    public const float EvadeWeave = 0.4f;

    /// <summary>Closer to the target than this an attack run breaks off into an evasion.</summary>
    public const float BreakOffDistance = 60f;

    // Rocks are a few units across: only a pass close by is a risk, so the avoidance does not break every attack
    // run in an asteroid field.
    private static void TuneAvoidance(ObstacleAvoidanceBehaviour avoid)
    {
        for (int i = 0; i < avoid.obstacleSphereCasts.Count; i++) avoid.obstacleSphereCasts[i].radius = 10f;
        avoid.zeroRiskProximity = 25f;
        avoid.fullRiskProximity = 8f;
        avoid.zeroRiskTimeToImpact = 2.5f;
        avoid.fullRiskTimeToImpact = 0.8f;
        avoid.riskFactorThreshold = 0.3f;
    }

    /// <summary>The computer pilot under an agent object, if it has one.</summary>
    public static BehaviourSelector? ComputerPilot(SceneObject pilot)
        => pilot.Transform.Find(ComputerPilotName)?.SceneObject.GetComponent<BehaviourSelector>();

    /// <summary>Tunes every behaviour of a computer pilot to <paramref name="skill"/>.</summary>
    public static void ApplySkill(BehaviourSelector selector, PilotSkill skill)
    {
        var brain = selector.SceneObject;
        var turn = new Vector3(skill.TurnLimit, 360f, skill.TurnLimit);
        foreach (var behaviour in brain.GetComponentsInChildren<AISpaceshipBehaviour>(includeInactive: true))
        {
            behaviour.maxRotationAngles = turn;
            var steering = behaviour.shipPIDController.steeringPIDController;
            float p = PilotSkill.BaseSteeringCoefficient * skill.SteeringGain;
            steering.controllerXAxis.proportionalCoefficient = p;
            steering.controllerYAxis.proportionalCoefficient = p;
            steering.controllerZAxis.proportionalCoefficient = p;
        }

        if (brain.GetComponentInChildren<SpaceshipAttackBehaviour>(includeInactive: true) is { } attack)
        {
            attack.maxFiringAngle = skill.AimTolerance;
            attack.maxFiringDistance = skill.FiringDistance;
            // Throttle per unit of distance ahead to the lead point: low closes in gently and stays on the target.
            attack.shipPIDController.movementPIDController.controllerZAxis.proportionalCoefficient = skill.ClosingGain;
            attack.minPrimaryFiringPeriod = skill.BurstSeconds * 0.5f;
            attack.maxPrimaryFiringPeriod = skill.BurstSeconds;
            attack.minPrimaryFiringPause = skill.PauseSeconds * 0.5f;
            attack.maxPrimaryFiringPause = skill.PauseSeconds;
            // No missiles: an interval longer than any level.
            float missiles = skill.MissileInterval > 0f ? skill.MissileInterval : 1e6f;
            attack.minMaxSecondaryFiringInterval = new Vector2(missiles * 0.75f, missiles * 1.25f);
            attack.secondaryWeaponActionPeriod = skill.MissileInterval > 0f ? 0f : 1e6f;
        }
        if (brain.GetComponentInChildren<SpaceshipCombatBehaviour>(includeInactive: true) is { } combat)
        {
            combat.minAttackTime = skill.AttackSeconds * 0.6f;
            combat.maxAttackTime = skill.AttackSeconds;
            combat.minEvadeTime = skill.EvadeSeconds * 0.5f;
            combat.maxEvadeTime = skill.EvadeSeconds;
        }
        if (brain.GetComponentInChildren<SpaceshipPatrolBehaviour>(includeInactive: true) is { } patrol)
        {
            patrol.throttle = skill.Throttle;
            patrol.minThrottleWhileTurning = skill.Throttle * 0.6f;
        }
    }

    /// <summary>Gives a computer pilot the route it patrols while it has no target.</summary>
    public static void SetPatrolRoute(BehaviourSelector selector, PatrolRoute route)
    {
        var patrol = selector.SceneObject.GetComponentInChildren<SpaceshipPatrolBehaviour>(includeInactive: true);
        if (patrol != null) patrol.PatrolRoute = route;
    }
}
