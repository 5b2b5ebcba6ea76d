/*
 * Tests which vehicle a GameAgentTrigger watches and when it fires. Make builds a scene with two
 * piloted ships, a spare one, a focused pilot A and a trigger, then runs one frame so the pilots
 * are aboard. The trigger either has its agent set beforehand or takes the one the
 * GameAgentManager focuses. Tests then move pilots, focus or ships and read the result through
 * Watched or a counter.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class GameAgentTriggerTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public GameAgentManager Manager = null!;
        public GameAgentTrigger Trigger = null!;
        public GameAgent A = null!, B = null!;
        public Vehicle A1 = null!, A2 = null!, B1 = null!;

        /// <summary>
        /// Null when the trigger has no target; otherwise the ship's name, which makes the expected
        /// values plain strings.
        /// </summary>
        public string? Watched => Trigger.triggerObject?.SceneObject.Name;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Pilot A (focused) starts in A1, pilot B in B1; the trigger watches A explicitly or follows the focus.</summary>
    private static Rig Make(bool explicitAgent)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            var managerObj = new SceneObject("Agents");
            rig.Manager = managerObj.AddComponent<GameAgentManager>();
            scene.Add(managerObj);

            rig.A1 = AgentKit.Ship("A1");
            rig.A2 = AgentKit.Ship("A2");
            rig.B1 = AgentKit.Ship("B1");
            rig.A = AgentKit.Pilot("A");
            rig.A.startingVehicle = rig.A1;
            rig.B = AgentKit.Pilot("B");
            rig.B.startingVehicle = rig.B1;
            // Named outright, so the setup doesn't depend on which of the two player pilots a
            // search would find first.
            rig.Manager.startingFocusedGameAgent = rig.A;

            var triggerObj = new SceneObject("Trigger");
            rig.Trigger = triggerObj.AddComponent<GameAgentTrigger>();
            // Set before the scene starts, which is what makes the trigger keep this agent when
            // the focus moves.
            if (explicitAgent) rig.Trigger.triggerGameAgent = rig.A;
            scene.Add(triggerObj); // before the pilots: it starts before they board

            foreach (var obj in new[] { rig.A1.SceneObject, rig.A2.SceneObject, rig.B1.SceneObject, rig.A.SceneObject, rig.B.SceneObject }) scene.Add(obj);
        });
        rig.Host.StepFrames(1);
        return rig;
    }

    /// <summary>
    /// Both rows begin A1, then A2. Following the focus, the target goes to B1, stays there when A
    /// boards A1, and is null once B leaves. With A set, it stays A2 on the focus change, becomes
    /// A1 with A, and ignores B leaving.
    /// </summary>
    [Theory]
    [InlineData(false, "B1", "B1", null)] // follows the focus; the old agent no longer moves the target
    [InlineData(true, "A2", "A1", "A1")]  // an explicit agent is kept through focus changes
    public void Target_is_the_watched_agent_s_vehicle_and_follows_focus_unless_an_agent_is_set(
        bool explicitAgent, string afterFocus, string afterOldAgentBoards, string? afterNewAgentLeaves)
    {
        using var rig = Make(explicitAgent);
        Assert.Equal("A1", rig.Watched);

        rig.A.EnterVehicle(rig.A2);
        Assert.Equal("A2", rig.Watched);

        rig.Manager.SetFocusedGameAgent(rig.B);
        Assert.Equal(afterFocus, rig.Watched);
        // The field itself is updated when following the focus, so it names the agent being
        // watched in either mode.
        Assert.Same(explicitAgent ? rig.A : rig.B, rig.Trigger.triggerGameAgent);

        rig.A.EnterVehicle(rig.A1);
        Assert.Equal(afterOldAgentBoards, rig.Watched);

        rig.B.ExitAllVehicles();
        Assert.Equal(afterNewAgentLeaves, rig.Watched);
    }

    [Fact]
    public void Switching_to_no_agent_clears_the_target_and_stops_listening()
    {
        using var rig = Make(explicitAgent: true);
        rig.Trigger.SetTriggerGameAgent(null);
        Assert.Null(rig.Watched);
        // A listener still attached to A would bring the target back as "A2" here.
        rig.A.EnterVehicle(rig.A2);
        Assert.Null(rig.Watched);
        Assert.Null(rig.Trigger.triggerGameAgent);
    }

    [Fact]
    public void Distance_trigger_fires_on_the_focused_vehicle()
    {
        using var rig = Make(explicitAgent: false);
        rig.Trigger.distanceTrigger = true;
        rig.Trigger.triggerDistance = 10f;
        int fired = 0;
        rig.Trigger.onTriggered.AddListener(() => fired++);
        // Both ships start 50 units away against a trigger distance of 10, so nothing may fire in
        // the first step.
        rig.B1.Transform.Position = rig.Trigger.Transform.Position + new System.Numerics.Vector3(0f, 0f, 50f);
        rig.A1.Transform.Position = rig.Trigger.Transform.Position + new System.Numerics.Vector3(0f, 0f, 50f);
        rig.Host.StepFrames(1);
        Assert.Equal(0, fired);

        rig.B1.Transform.Position = rig.Trigger.Transform.Position; // not the focused agent's ship
        rig.Host.StepFrames(1);
        Assert.Equal(0, fired);
        rig.A1.Transform.Position = rig.Trigger.Transform.Position;
        rig.Host.StepFrames(2);
        // A1 stays in range for two frames but is counted once, so the trigger doesn't fire again
        // on each frame.
        Assert.Equal(1, fired);
    }
}
