/*
 * Flies a computer pilot on a rig with physics and checks which behaviour it picks and where the
 * ship ends up. Fly builds the rig and the BehaviourSelector; a test then either selects a target
 * by hand, which leads to combat, or supplies a patrol route and leaves the target unselected.
 * Frames are stepped, and the selector's current behaviour index, the ship's pose and the gun
 * trigger are read back. Each test owns the rig it gets from Fly and disposes it.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Ai;

namespace Voidwing.Tests.Content;

/// <summary>The computer pilot flying a fixture ship with engines, physics, triggerables and weapons with a target selector.</summary>
public class ComputerPilotTests
{
    /// <summary>
    /// The selector is created inside the callback that Make runs, so brain is set by the time Make
    /// returns. The callback hands back an empty list because AddComputerPilot supplies the
    /// behaviours itself. The vehicle has to be set before the selector counts as initialized. The
    /// target is placed in the scene but not selected, so a pilot fresh from here has nothing to
    /// attack.
    /// </summary>
    private static (BehaviourRig rig, BehaviourSelector brain) Fly(PilotSkill skill, Vector3 target)
    {
        BehaviourSelector brain = null!;
        var rig = BehaviourRig.Make(pilot =>
        {
            brain = EnemyPilotTemplate.AddComputerPilot(pilot, skill);
            return new List<AIVehicleBehaviour>();
        }, targetPosition: target, physics: true);
        brain.SetVehicle(rig.Ship);
        Assert.True(brain.Initialized);
        return (rig, brain);
    }

    /// <summary>
    /// Degrees between the ship's nose and the direction to the point: 0 is dead ahead, 180
    /// straight behind.
    /// </summary>
    private static float AngleOff(BehaviourRig rig, Vector3 point)
        => VectorMath.Angle(rig.Ship.Transform.Forward, point - rig.Ship.Transform.Position);

    /// <summary>
    /// Seen from the origin along +Z, the two targets lie about 60.25 and 141 degrees off, one to
    /// the side and one behind. The first clears the 60 degree precondition in the test only
    /// narrowly, so moving it forward breaks that check.
    /// </summary>
    [Theory]
    [InlineData(250f, 80f, 150f)]
    [InlineData(-200f, -40f, -250f)]
    public void With_a_target_it_turns_onto_it_and_opens_fire(float x, float y, float z)
    {
        // No opening evasion, so the first seconds are an attack run.
        var skill = PilotSkill.Autopilot with { EvadeSeconds = 0.01f, AttackSeconds = 1000f };
        var (rig, brain) = Fly(skill, new Vector3(x, y, z));
        using var _ = rig;
        rig.Selector.selectedTarget = rig.Target;
        var triggerables = rig.Ship.GetComponent<TriggerablesManager>()!;
        var combat = brain.SceneObject.GetComponentInChildren<SpaceshipCombatBehaviour>()!;
        Assert.True(AngleOff(rig, rig.Target.Transform.Position) > 60f);
        Assert.False(triggerables.IsTriggering(0));

        bool fired = false;
        float bestAngle = 180f;
        // Ends early once the guns have fired and the nose has come within tolerance, though not
        // necessarily in the same frame; otherwise it gives up after 480 frames.
        for (int i = 0; i < 60 * 8 && !(fired && bestAngle < skill.AimTolerance); i++)
        {
            rig.Host.StepFrame();
            float angle = AngleOff(rig, rig.Target.Transform.Position);
            bestAngle = MathF.Min(bestAngle, angle);
            // The guns open only with the nose near the target.
            if (triggerables.IsTriggering(0))
            {
                fired = true;
                // The angle is read after the step, and up to 5 degrees beyond AimTolerance is
                // accepted.
                Assert.True(angle < skill.AimTolerance + 5f, $"fired {angle} degrees off");
            }
        }
        Assert.Equal(1, brain.currentBehaviourIndex);
        Assert.Equal(SpaceshipCombatBehaviour.CombatState.Attacking, combat.combatState);
        Assert.True(bestAngle < skill.AimTolerance, $"never closer than {bestAngle} degrees");
        Assert.True(fired, "never fired");
    }

    public static TheoryData<string> Skills => new() { "Autopilot", nameof(EnemyKind.Interceptor), nameof(EnemyKind.Fighter), nameof(EnemyKind.Gunship) };

    /// <summary>
    /// "Autopilot" is no EnemyKind, so it is handled before Enum.Parse, which throws on a name it
    /// does not know.
    /// </summary>
    private static PilotSkill SkillNamed(string name) => name == "Autopilot" ? PilotSkill.Autopilot : PilotSkill.For(Enum.Parse<EnemyKind>(name));

    [Theory]
    [MemberData(nameof(Skills))]
    public void A_fresh_pilot_opens_with_an_attack_run_closing_at_its_skills_gain(string skillName)
    {
        var skill = SkillNamed(skillName);
        var (rig, brain) = Fly(skill, new Vector3(0f, 0f, 400f));
        using var _ = rig;
        var combat = brain.SceneObject.GetComponentInChildren<SpaceshipCombatBehaviour>()!;
        var attack = brain.SceneObject.GetComponentInChildren<SpaceshipAttackBehaviour>()!;
        Assert.Equal(skill.ClosingGain, attack.shipPIDController.movementPIDController.controllerZAxis.proportionalCoefficient);
        Assert.Equal(skill.FiringDistance, attack.maxFiringDistance);
        Assert.Equal(EnemyPilotTemplate.BreakOffDistance, combat.minEngageDistance);

        // The gains and distances above are in place before any target or frame; combat starts
        // only from here, and three frames must be enough for the selector to switch to it.
        rig.Selector.selectedTarget = rig.Target;
        rig.Host.StepFrames(3);
        Assert.Equal(1, brain.currentBehaviourIndex);
        Assert.Equal(SpaceshipCombatBehaviour.CombatState.Attacking, combat.combatState);
        Assert.Equal(VehicleBehaviourState.Started, attack.State);
        // The run lasts its drawn length, not the evasion's.
        Assert.InRange(combat.currentCombatBehaviourPeriod, skill.AttackSeconds * 0.6f, skill.AttackSeconds);
    }

    [Fact]
    public void Without_a_target_it_patrols_its_route_and_holds_fire()
    {
        // The rig's target stands at 500 on Z but is never selected, so the pilot must ignore it
        // and head for the waypoint on X instead.
        var (rig, brain) = Fly(PilotSkill.For(EnemyKind.Fighter), new Vector3(0f, 0f, 500f));
        using var _ = rig;
        var routeObject = new SceneObject("Route");
        var route = routeObject.AddComponent<PatrolRoute>();
        var waypoint = routeObject.CreateChild("Waypoint");
        waypoint.Transform.LocalPosition = new Vector3(300f, 0f, 0f);
        route.waypoints.Add(waypoint.Transform);
        rig.Host.Engine.Scenes.ActiveScene!.Add(routeObject);
        EnemyPilotTemplate.SetPatrolRoute(brain, route);
        var triggerables = rig.Ship.GetComponent<TriggerablesManager>()!;
        var goal = waypoint.Transform.Position;
        float startDistance = Vector3.Distance(rig.Ship.Transform.Position, goal);

        rig.Host.StepSeconds(6f);

        // The current behaviour is looked up by index and checked by type, so the test does not
        // depend on the patrol's place in the list.
        Assert.IsType<SpaceshipPatrolBehaviour>(brain.behaviours[brain.currentBehaviourIndex]);
        Assert.True(AngleOff(rig, goal) < 20f, $"heading {AngleOff(rig, goal)} degrees off the waypoint");
        Assert.True(Vector3.Distance(rig.Ship.Transform.Position, goal) < startDistance - 20f, "did not close on the waypoint");
        Assert.False(triggerables.IsTriggering(0));
    }

    [Fact]
    public void A_rock_on_the_patrol_path_is_flown_around()
    {
        var (rig, brain) = Fly(PilotSkill.For(EnemyKind.Interceptor), new Vector3(0f, 0f, -500f));
        using var _ = rig;
        var scene = rig.Host.Engine.Scenes.ActiveScene!;
        // Only 8 units off the line to the waypoint and 40 in radius, so a straight flight along Z
        // would run into the rock.
        var rockAt = new Vector3(8f, 0f, 400f);
        const float rockRadius = 40f;
        var rock = new SceneObject("Rock");
        rock.Transform.Position = rockAt;
        rock.AddComponent<SphereCollider>().Radius = rockRadius;
        scene.Add(rock);
        var routeObject = new SceneObject("Route");
        var route = routeObject.AddComponent<PatrolRoute>();
        var waypoint = routeObject.CreateChild("Beyond");
        waypoint.Transform.LocalPosition = new Vector3(0f, 0f, 1200f);
        route.waypoints.Add(waypoint.Transform);
        scene.Add(routeObject);
        EnemyPilotTemplate.SetPatrolRoute(brain, route);
        var ship = rig.Ship.Transform;
        float closest = float.MaxValue;
        bool avoided = false;

        bool passed = rig.Host.StepUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(ship.Position, rockAt));
            // Latched, because avoidance gives way again once the ship is clear; index 0 is the
            // avoidance slot.
            avoided |= brain.currentBehaviourIndex == 0;
            // Passed means beyond Z 460: the rock's centre at 400, its radius of 40 and 20 more.
            return ship.Position.Z > rockAt.Z + rockRadius + 20f;
        }, 60 * 30);

        Assert.True(passed, $"stuck at {ship.Position}");
        Assert.True(avoided, "the avoidance never took over");
        float shipRadius = rig.Ship.GetComponent<SphereCollider>()!.Radius;
        // Centre distance must exceed both radii by 1, so with a ship radius of 5 it would have to
        // stay above 46.
        Assert.True(closest > rockRadius + shipRadius + 1f, $"came within {closest} of the rock's centre");
    }
}
