/*
 * Checks how a BehaviourSelector picks one behaviour from its list, passes its vehicle on to them
 * and takes it away again. Most tests build a scene through BehaviourRig.Make, change a
 * ScriptedBehaviour's accept flag or the selector's vehicle, step the headless host and then read
 * the selected index, the states and the counters. The counters only grow, so a test that looks at
 * one phase takes a snapshot first and compares against it. The last test uses no selector and
 * lets a behaviour drive itself.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

public class BehaviourSelectorTests
{
    /// <summary>
    /// The list order is the priority: a has index 0 and b index 1. Make runs the lambda before it
    /// returns, so both locals are set by the time the tuple is built.
    /// </summary>
    private static (BehaviourRig rig, ScriptedBehaviour a, ScriptedBehaviour b) TwoBehaviours(bool engines = true)
    {
        ScriptedBehaviour a = null!, b = null!;
        var rig = BehaviourRig.Make(pilot =>
        {
            a = pilot.CreateChild("A").AddComponent<ScriptedBehaviour>();
            b = pilot.CreateChild("B").AddComponent<ScriptedBehaviour>();
            return new List<AIVehicleBehaviour> { a, b };
        }, engines: engines);
        return (rig, a, b);
    }

    [Fact]
    public void The_first_behaviour_that_accepts_wins_and_the_winner_changes_with_conditions()
    {
        var (rig, a, b) = TwoBehaviours();
        using (rig)
        {
            a.accept = false;
            rig.Host.StepFrames(5);

            Assert.True(rig.Input.Initialized);
            Assert.Equal(1, rig.Input.currentBehaviourIndex);
            // Each pass asks a first, gets false and goes on to b, so b is driven exactly as often
            // as a is asked.
            Assert.True(a.updates >= 5 && b.driven == a.updates, $"a {a.updates}, b {b.driven}");
            // ScriptedBehaviour counts a start only when it leaves Stopped, so 1 shows that b
            // stayed started over all the frames.
            Assert.Equal(1, b.starts);
            Assert.Equal(VehicleBehaviourState.Started, b.State);
            // A declining update still starts its behaviour; the selection stopped it only once, on the switch.
            Assert.Equal(VehicleBehaviourState.Started, a.State);
            Assert.Equal(1, a.stops);

            int bUpdates = b.updates;
            a.accept = true;
            rig.Host.StepFrames(3);

            Assert.Equal(0, rig.Input.currentBehaviourIndex);
            // An unchanged count means b was not even asked: the pass ends at the first behaviour
            // that accepts.
            Assert.Equal(bUpdates, b.updates);
            Assert.Equal(VehicleBehaviourState.Stopped, b.State);
            Assert.Equal(1, b.stops);
            Assert.Equal(VehicleBehaviourState.Started, a.State);

            // Nothing accepts: the last winner keeps its state and is no longer driven.
            a.accept = false;
            b.accept = false;
            int aDriven = a.driven;
            rig.Host.StepFrames(3);
            Assert.Equal(0, rig.Input.currentBehaviourIndex);
            Assert.Equal(aDriven, a.driven);
        }
    }

    [Fact]
    public void A_vehicle_without_engines_never_initialises_the_selector_or_its_behaviours()
    {
        var (rig, a, b) = TwoBehaviours(engines: false);
        using (rig)
        {
            rig.Host.StepFrames(3);

            Assert.False(rig.Input.Initialized);
            Assert.False(a.Initialized || b.Initialized);
            // The counter goes up before any check inside BehaviourUpdate, so zero means that the
            // selector never called it.
            Assert.Equal(0, a.updates + b.updates);
            Assert.Equal(-1, rig.Input.currentBehaviourIndex);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    [InlineData(-1, -1)]
    public void SetSelection_starts_only_the_chosen_behaviour_and_keeps_the_index_for_one_off_the_list(int index, int expected)
    {
        var (rig, a, b) = TwoBehaviours();
        using (rig)
        {
            // With both declining there is no winner, so the index is still -1 when SetSelection
            // runs; the last two rows rely on that.
            a.accept = b.accept = false;
            rig.Host.StepFrame();
            // Declining updates started both; the selection decides which stays started.
            Assert.Equal(VehicleBehaviourState.Started, a.State);

            rig.Input.SetSelection(index);

            Assert.Equal(expected, rig.Input.currentBehaviourIndex);
            // For 2 and -1 neither comparison holds, so both behaviours must be stopped although
            // the index does not move.
            Assert.Equal(index == 0 ? VehicleBehaviourState.Started : VehicleBehaviourState.Stopped, a.State);
            Assert.Equal(index == 1 ? VehicleBehaviourState.Started : VehicleBehaviourState.Stopped, b.State);
        }
    }

    [Fact]
    public void Leaving_the_vehicle_uninitialises_the_behaviours_and_entering_again_restores_them()
    {
        var (rig, a, b) = TwoBehaviours();
        using (rig)
        {
            rig.Host.StepFrame();
            Assert.Same(rig.Ship, a.vehicle);

            rig.Input.SetVehicle(null);
            rig.Host.StepFrames(2);
            Assert.False(rig.Input.Initialized || a.Initialized || b.Initialized);
            Assert.Null(a.vehicle);
            // accept is still true here, so the refusal comes from the base class, which has no
            // vehicle.
            Assert.False(a.BehaviourUpdate());

            rig.Input.SetVehicle(rig.Ship);
            // No frame is stepped in between: SetVehicle itself has to initialise the selector and
            // both behaviours.
            Assert.True(rig.Input.Initialized && a.Initialized && b.Initialized);

            // A vehicle the selector refuses is not handed on either.
            var unpowered = new SceneObject("Unpowered").AddComponent<Vehicle>();
            rig.Host.Engine.Scenes.ActiveScene!.Add(unpowered.SceneObject);
            rig.Input.SetVehicle(unpowered);
            Assert.False(rig.Input.Initialized || a.Initialized);
            // The selector held a working ship just before, so null also shows that the old
            // vehicle was let go.
            Assert.Null(b.vehicle);
        }
    }

    [Fact]
    public void A_managed_behaviour_that_updates_itself_is_reported_and_still_runs_both_ways()
    {
        ScriptedBehaviour self = null!;
        var rig = BehaviourRig.Make(pilot =>
        {
            self = pilot.CreateChild("Wingman Logic").AddComponent<ScriptedBehaviour>();
            self.updateEveryFrame = true;
            return new List<AIVehicleBehaviour> { self };
        });
        using (rig)
        {
            using var log = Log.Capture();
            rig.Host.StepFrames(4);

            Assert.True(log.Contains("Behaviour Wingman Logic is set to 'Update Every Frame' while managed by a Behaviour Selector. Remove it from the Behaviour Selector's Behaviours list or uncheck this setting in the inspector."));
            // The selector and the behaviour itself each update once a frame, which makes 8 in 4
            // frames; 7 leaves room for one missed update.
            Assert.True(self.updates >= 7, $"{self.updates} updates in 4 frames");
        }
    }

    [Fact]
    public void A_behaviour_with_a_preset_vehicle_initialises_at_creation_and_can_drive_itself()
    {
        ScriptedBehaviour behaviour = null!;
        var host = Voidwing.Tests.Platform.TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            // This vehicle has no engines and the behaviour still initialises, so refusing such a
            // ship is the selector's rule and not one of ScriptedBehaviour.
            var vehicle = ship.AddComponent<Vehicle>();
            behaviour = ship.AddComponent<ScriptedBehaviour>();
            behaviour.vehicle = vehicle;
            behaviour.updateEveryFrame = true;
            scene.Add(ship);
        });
        using (host)
        {
            Assert.True(behaviour.Initialized);
            host.StepFrames(3);
            Assert.Equal(VehicleBehaviourState.Started, behaviour.State);
            Assert.True(behaviour.driven >= 3);
        }
    }
}
