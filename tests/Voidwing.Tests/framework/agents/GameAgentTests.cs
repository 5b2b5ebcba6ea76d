/*
 * Tests how a GameAgent enters, leaves, dies and revives, above all the order in which the ship,
 * its modules, the inputs and the agent report it. Rig puts a pilot and two ships into a live
 * scene and records them all into one list. A test usually brings the rig to a starting state,
 * clears the list, performs one action and compares what was recorded. Tests that need another
 * setup build their own scene.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class GameAgentTests
{
    /// <summary>A pilot with one input, a ship with a recording manager and one mounted module, both live; all recorded.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// One list shared by the recorders; its order across objects is what the tests compare.
        /// Tests clear it, and don't replace it, because the listeners hold this instance.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly HeadlessHost Host;
        public GameAgent Agent = null!;
        public Vehicle Ship = null!;
        public Vehicle OtherShip = null!;
        public RecordingManager Manager = null!;

        public Rig()
        {
            Host = TestScenes.HostWith(scene =>
            {
                Agent = AgentKit.Pilot("Pilot", Calls);
                Ship = AgentKit.Ship("Ship", 0);
                Manager = Ship.SceneObject.AddComponent<RecordingManager>();
                Manager.Calls = Calls;
                // The module is parented before the scene goes live and recorded from the start,
                // so its startup events land in the list too and are dropped by the Clear below.
                Ship.Mount(0).ChildModule("Gun").RecordEvents(Calls);
                OtherShip = AgentKit.Ship("Other");
                scene.Add(Agent.SceneObject);
                scene.Add(Ship.SceneObject);
                scene.Add(OtherShip.SceneObject);
            });
            // The first frame lets the objects start and the gun settle in its mount. Recording
            // pilot and ships comes after it, and the Clear removes what has been noted so far.
            Host.StepFrame();
            Agent.RecordEvents(Calls);
            Ship.RecordEvents(Calls);
            OtherShip.RecordEvents(Calls);
            Calls.Clear();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Entering_the_vehicle_already_occupied_leaves_and_reenters_in_full_order()
    {
        using var rig = new Rig();
        rig.Agent.EnterVehicle(rig.Ship);
        // Drops the entries of the first enter, so that the list shows just the second one.
        rig.Calls.Clear();

        rig.Agent.EnterVehicle(rig.Ship);

        // The exit runs to its end before the enter begins. On the way out the input lets go first
        // and the agent reports last; on the way in the manager and the gun are ready before the
        // ship reports its pilot, and the input gets the ship before the agent reports.
        Assert.Equal(new[]
        {
            "input:SetVehicle(none)",
            "vehicle:onGameAgentExited(Pilot)",
            "vehicle:onExitedAll",
            "manager:deactivate",
            "Gun:onNoOwner",
            "agent:onExitedVehicle(Ship)",
            "manager:activate",
            "Gun:onOwnedByPlayer",
            "vehicle:onGameAgentEntered(Pilot)",
            "vehicle:onEnteredByPlayer",
            "input:SetVehicle(Ship)",
            "agent:onEnteredVehicle(Ship)",
        }, rig.Calls);
        Assert.Same(rig.Ship, rig.Agent.Vehicle);
        Assert.True(rig.Agent.IsInVehicle);
        // One entry, so re-entering doesn't leave the pilot listed twice.
        Assert.Equal(new[] { rig.Agent }, rig.Ship.Occupants);
    }

    [Fact]
    public void Entering_none_on_foot_only_reports_the_empty_enter()
    {
        using var rig = new Rig();
        // With no vehicle to leave, no exit is reported, but the enter event still fires with
        // null.
        rig.Agent.EnterVehicle(null);
        Assert.Equal(new[] { "agent:onEnteredVehicle(none)" }, rig.Calls);
        Assert.False(rig.Agent.IsInVehicle);
    }

    [Fact]
    public void Leaving_and_switching_report_exit_then_enter()
    {
        using var rig = new Rig();
        rig.Agent.EnterVehicle(rig.Ship);
        rig.Calls.Clear();

        rig.Agent.EnterVehicle(rig.OtherShip);
        // Compares the first and last entries only, since the ship, manager and gun events in
        // between are covered by the full-order test.
        Assert.Equal("agent:onExitedVehicle(Ship)", rig.Calls.First(c => c.StartsWith("agent:")));
        Assert.Equal("agent:onEnteredVehicle(Other)", rig.Calls.Last());
        Assert.Empty(rig.Ship.Occupants);

        rig.Calls.Clear();
        rig.Agent.ExitAllVehicles();
        // Leaving goes through an enter of nothing, so listeners to onEnteredVehicle hear null
        // after each exit to foot.
        Assert.Equal(new[] { "agent:onExitedVehicle(Other)", "agent:onEnteredVehicle(none)" }, rig.Calls.Where(c => c.StartsWith("agent:")));
        Assert.Null(rig.Agent.Vehicle);
        Assert.False(rig.Agent.IsInVehicle);
    }

    [Fact]
    public void A_destroyed_vehicle_kills_its_pilot_once_per_enter_and_the_inputs_let_go()
    {
        using var rig = new Rig();
        rig.Agent.EnterVehicle(rig.Ship);
        rig.Agent.EnterVehicle(rig.Ship); // re-entering must not add a second kill
        var input = rig.Agent.VehicleInputs.Single();
        Assert.True(input.Initialized);
        rig.Calls.Clear();

        // Expected order: the ship's recorder was added in Rig before the pilot boarded, so
        // "vehicle:onDestroyed" comes first. A kill listener left over from the first enter would
        // show as a second "agent:onDied".
        rig.Ship.Destroy();

        // The inputs' listeners were registered at creation, before the recorder.
        Assert.Equal(new[] { "vehicle:onDestroyed", "input:SetVehicle(none)", "agent:onDied" }, rig.Calls);
        Assert.True(rig.Agent.IsDead);
        Assert.False(input.Initialized);
        Assert.True(rig.Agent.IsInVehicle); // death does not take the pilot out

        // After leaving, the old vehicle's destruction no longer reaches the pilot.
        rig.Agent.Revive();
        // Restored so that it can be destroyed again. Reviving has already taken the pilot out, so
        // this second destruction finds no one aboard to kill.
        rig.Ship.Restore();
        rig.Calls.Clear();
        rig.Ship.Destroy();
        Assert.Equal(new[] { "vehicle:onDestroyed" }, rig.Calls);
        Assert.False(rig.Agent.IsDead);
    }

    [Fact]
    public void Revive_inside_a_vehicle_leaves_it_before_reporting_the_revival()
    {
        using var rig = new Rig();
        rig.Agent.EnterVehicle(rig.Ship);
        rig.Agent.Kill();
        rig.Calls.Clear();

        rig.Agent.Revive();

        var agentEvents = rig.Calls.Where(c => c.StartsWith("agent:")).ToArray();
        // The pilot is on foot by the time onRevived fires, so a listener may put it into a new
        // vehicle without the revival undoing that.
        Assert.Equal(new[] { "agent:onExitedVehicle(Ship)", "agent:onEnteredVehicle(none)", "agent:onRevived" }, agentEvents);
        Assert.False(rig.Agent.IsDead);
        Assert.False(rig.Agent.IsInVehicle);
    }

    [Theory]
    [InlineData(false, false)] // no input under the agent
    [InlineData(true, false)]  // an input that refuses the vehicle
    [InlineData(true, true)]   // an input that accepts it
    public void An_enter_no_input_accepts_warns_but_still_occupies(bool withInput, bool accepts)
    {
        GameAgent agent = null!;
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            agent = AgentKit.Pilot("Pilot", withInput: withInput);
            // Refuse makes Initialize return false, which is how an input declares a vehicle
            // incompatible. The search goes through children, as the input sits on one.
            if (withInput) agent.SceneObject.GetComponentInChildren<RecordingInput>()!.Refuse = !accepts;
            ship = AgentKit.Ship("Ship");
            scene.Add(agent.SceneObject);
            scene.Add(ship.SceneObject);
        });
        var entered = new List<Vehicle?>();
        agent.onEnteredVehicle.AddListener(entered.Add);
        // Capturing starts after the scene is built, so warnings from the setup don't count.
        using var log = Log.Capture();

        agent.EnterVehicle(ship);

        const string warning = "No compatible input scripts found for the Ship vehicle in the Pilot Game Agent's hierarchy. Please add one or more to control vehicle functionality.";
        // A missing input and a refusing input give the same single warning, and neither keeps the
        // pilot out of the ship.
        Assert.Equal(accepts ? 0 : 1, log.Count(warning));
        Assert.True(agent.IsInVehicle);
        Assert.Equal(new Vehicle?[] { ship }, entered);
    }

    [Fact]
    public void Creation_collects_active_inputs_and_the_starting_vehicle_is_entered_before_the_first_frame()
    {
        GameAgent agent = null!;
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            agent = AgentKit.Pilot("Pilot");
            agent.SceneObject.CreateChild("Spare").AddComponent<RecordingInput>();
            // Switched off before the scene goes live, because the inputs are collected at
            // creation. Of the two inputs under the agent, only "PilotInput" is then counted.
            agent.SceneObject.Transform.Find("Spare")!.SceneObject.SetActive(false);
            ship = AgentKit.Ship("Ship");
            agent.startingVehicle = ship;
            scene.Add(agent.SceneObject);
            scene.Add(ship.SceneObject);
        });
        Assert.Single(agent.VehicleInputs);
        // Shows the two stages: inputs are collected when the scene is created, while boarding the
        // starting vehicle waits for the step below.
        Assert.False(agent.IsInVehicle);

        host.StepFrame();

        Assert.Same(ship, agent.Vehicle);
        Assert.True(agent.VehicleInputs[0].Initialized);
    }

    [Fact]
    public void Reset_gives_the_authoring_label_and_Label_reads_it()
    {
        var agent = AgentKit.Pilot("Pilot", withInput: false);
        Assert.True(agent.IsPlayer);
        // Called directly on a detached agent; the label needs neither a scene nor a frame.
        agent.Reset();
        Assert.Equal("Player", agent.Label);
    }

    [Fact]
    public void An_AI_pilot_enters_as_AI_and_modules_are_owned_by_AI()
    {
        using var rig = new Rig();
        // Changed after the agent is live and before it boards, so the flag has to be read at the
        // moment of entering.
        rig.Agent.isPlayer = false;
        rig.Agent.EnterVehicle(rig.Ship);
        Assert.Contains("vehicle:onEnteredByAI", rig.Calls);
        Assert.DoesNotContain("vehicle:onEnteredByPlayer", rig.Calls);
        Assert.Contains("Gun:onOwnedByAI", rig.Calls);
    }
}
