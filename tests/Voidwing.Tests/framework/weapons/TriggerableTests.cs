using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class TriggerableTests
{
    // Binary-exact frame and intervals keep the recorded times exact.
    private const float Frame = 1f / 64f;

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public Triggerable T = null!;
        public readonly List<float> Actions = new();
        public int Starts;
        public int Stops;
        public float T0;

        public float Now => Host.Engine.Time.Time - T0;

        public void Press()
        {
            T0 = Host.Engine.Time.Time;
            T.StartTriggering();
        }

        /// <summary>Steps until the relative time reaches <paramref name="until"/>, running each scripted event once its time has come.</summary>
        public void RunUntil(float until, params (float at, Action act)[] script)
        {
            int next = 0;
            while (Now < until - 1e-5f)
            {
                Host.StepFrame(Frame);
                while (next < script.Length && Now >= script[next].at - 1e-5f) script[next++].act();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    private static Rig Make(Action<Triggerable> configure, TriggerableUpgrades? upgrades = null)
    {
        var rig = new Rig();
        var host = new HeadlessHost();
        if (upgrades != null) host.Engine.Services.Set(upgrades);
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", scene =>
        {
            var obj = new SceneObject("Gun");
            var t = obj.AddComponent<Triggerable>();
            t.actionInterval = 0.125f;
            configure(t);
            t.onAction.AddListener(() => rig.Actions.Add(rig.Now));
            t.onStartTriggering.AddListener(() => rig.Starts++);
            t.onStopTriggering.AddListener(() => rig.Stops++);
            rig.T = t;
            scene.Add(obj);
        }));
        host.LoadScene(0);
        rig.Host = host;
        host.StepFrame(Frame);
        return rig;
    }

    [Theory]
    // mode, burst size, repeat, release at, press again at (-1: never), run until, expected action times
    [InlineData(TriggerMode.Single, 3, false, 0.4f, -1f, 1f, new[] { 0f })]
    [InlineData(TriggerMode.Automatic, 3, false, 0.45f, -1f, 1f, new[] { 0f, 0.125f, 0.25f, 0.375f })]
    [InlineData(TriggerMode.Automatic, 3, false, 0.0625f, 0.09375f, 1f, new[] { 0f })] // re-press inside the interval is dropped
    [InlineData(TriggerMode.Automatic, 3, false, 0.0625f, 0.125f, 0.3f, new[] { 0f, 0.125f, 0.25f })] // once the wait is over it is seen
    [InlineData(TriggerMode.Burst, 3, false, 0.015625f, -1f, 1f, new[] { 0f, 0.125f, 0.25f })] // released after the first: burst completes
    [InlineData(TriggerMode.Burst, 3, false, 0.3f, 0.3125f, 0.6f, new[] { 0f, 0.125f, 0.25f })] // press before the final wait ends: dropped
    [InlineData(TriggerMode.Burst, 3, true, 1.2f, -1f, 1.5f, new[] { 0f, 0.125f, 0.25f, 0.875f, 1f, 1.125f })] // next burst 0.5 s after the final wait
    [InlineData(TriggerMode.Burst, 2, true, 0.5f, -1f, 1.5f, new[] { 0f, 0.125f })] // released during the pause: no next burst
    [InlineData(TriggerMode.OnOff, 3, false, 0.5f, -1f, 1f, new float[0])]
    public void Modes_act_over_game_time(TriggerMode mode, int burstSize, bool repeat, float releaseAt, float pressAgainAt, float until, float[] expected)
    {
        using var rig = Make(t =>
        {
            t.triggerMode = mode;
            t.burstSize = burstSize;
            t.repeatBurst = repeat;
        });
        rig.Press();
        var script = new List<(float, Action)> { (releaseAt, rig.T.StopTriggering) };
        if (pressAgainAt >= 0f) script.Add((pressAgainAt, rig.T.StartTriggering));
        rig.RunUntil(until, script.OrderBy(s => s.Item1).ToArray());

        Assert.Equal(expected, rig.Actions.ToArray());
        Assert.Equal(pressAgainAt >= 0f && expected.Length > 1 && mode == TriggerMode.Automatic ? 2 : 1, rig.Starts);
        Assert.Equal(rig.T.Triggering, rig.T.routineRunning); // released: the routine has ended by itself
    }

    [Fact]
    public void Automatic_fire_held_half_a_second_acts_four_times()
    {
        using var rig = Make(t => t.actionInterval = 0.15f);
        rig.Press();
        rig.RunUntil(1f, (0.5f, rig.T.StopTriggering));
        Assert.Equal(4, rig.Actions.Count);
        for (int i = 0; i < 4; i++) Assert.InRange(rig.Actions[i], 0.15f * i, 0.15f * i + i * Frame); // each wait ends on a frame
    }

    [Fact]
    public void On_off_only_raises_start_and_stop_and_trigger_levels_pass_through()
    {
        using var rig = Make(t => t.triggerMode = TriggerMode.OnOff);
        var levels = new List<float>();
        rig.T.onSetTriggerLevel.AddListener(levels.Add);
        rig.Press();
        Assert.True(rig.T.Triggering);
        rig.T.SetTriggerLevel(0.25f);
        rig.RunUntil(0.5f);
        rig.T.StopTriggering();
        Assert.Empty(rig.Actions);
        Assert.Equal((1, 1), (rig.Starts, rig.Stops));
        Assert.Equal(new[] { 0.25f }, levels);
    }

    [Theory]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0f, Frame)] // a zero wait lasts one frame, never zero frames
    public void Frozen_time_holds_the_routine_and_a_zero_interval_acts_once_a_frame(float interval, float spacing)
    {
        using var rig = Make(t => t.actionInterval = interval);
        rig.Press();
        rig.Host.Engine.Time.TimeScale = 0f;
        rig.Host.StepFrames(60, Frame);
        Assert.Equal(new[] { 0f }, rig.Actions);

        rig.Host.Engine.Time.TimeScale = 1f;
        rig.RunUntil(3 * spacing);
        Assert.Equal(new[] { 0f, spacing, 2 * spacing, 3 * spacing }, rig.Actions);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("own action")] // a listener deactivates the module while it is acting
    public void Disabling_ends_the_routine_and_releases_a_held_trigger(string how)
    {
        using var rig = Make(t => { });
        void Disable()
        {
            if (how == "component") rig.T.Enabled = false;
            else rig.T.SceneObject.SetActive(false);
        }
        void Enable()
        {
            rig.T.Enabled = true;
            rig.T.SceneObject.SetActive(true);
        }
        if (how == "own action") rig.T.onAction.AddListener(() => { if (rig.Actions.Count == 2) Disable(); });
        rig.Press();
        rig.RunUntil(0.125f);
        if (how != "own action") Disable();

        Assert.Equal(new[] { 0f, 0.125f }, rig.Actions);
        Assert.Equal(1, rig.Stops);
        Assert.False(rig.T.Triggering);
        Assert.False(rig.T.routineRunning);
        rig.T.StartTriggering(); // ignored while disabled
        Assert.Equal((2, 1), (rig.Actions.Count, rig.Starts));

        Enable();
        rig.RunUntil(0.5f);
        Assert.Equal(2, rig.Actions.Count); // nothing fires without a press
        rig.T.StartTriggering(); // seen at once: the routine ended with the disable
        rig.RunUntil(0.75f);
        Assert.Equal(new[] { 0f, 0.125f, 0.5f, 0.625f, 0.75f }, rig.Actions); // one routine, not two at double rate
        Assert.Equal(1, rig.Stops);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_action_that_ends_the_press_raises_no_start_after_the_stop(bool byDisabling)
    {
        using var rig = Make(t => { });
        var order = new List<string>();
        rig.T.onStartTriggering.AddListener(() => order.Add("start"));
        rig.T.onStopTriggering.AddListener(() => order.Add("stop"));
        rig.T.onAction.AddListener(() =>
        {
            if (byDisabling) rig.T.SceneObject.SetActive(false);
            else rig.T.StopTriggering();
        });
        rig.Press();
        Assert.Equal(new[] { "stop" }, order);
        Assert.Single(rig.Actions);
    }

    [Theory]
    // upgrade service present, upgrade value, authored burst size, burst size after creation
    [InlineData(false, 5, 4, 4)]
    [InlineData(true, 0, 4, 3)] // never bought
    [InlineData(true, -2, 4, 3)]
    [InlineData(true, 1, 4, 1)]
    [InlineData(true, 5, 4, 5)]
    public void The_burst_size_upgrade_sets_the_burst_length(bool service, int upgrade, int authored, int expected)
    {
        var upgrades = service ? new TriggerableUpgrades { burstSize = () => upgrade } : null;
        using var rig = Make(t =>
        {
            t.triggerMode = TriggerMode.Burst;
            t.burstSize = authored;
        }, upgrades);
        Assert.Equal(expected, rig.T.burstSize);

        rig.T.TriggerOnce();
        rig.RunUntil(2f);
        Assert.Equal(expected, rig.Actions.Count);
    }

    [Theory]
    // Two fire-once calls in a row: the second is seen only where the first left no routine running.
    [InlineData(TriggerMode.Single, 2, 2)]
    [InlineData(TriggerMode.Automatic, 1, 1)]
    [InlineData(TriggerMode.Burst, 3, 1)]
    [InlineData(TriggerMode.OnOff, 0, 2)]
    public void Trigger_once_is_one_action_or_one_burst(TriggerMode mode, int actions, int starts)
    {
        using var rig = Make(t => t.triggerMode = mode);
        rig.T0 = rig.Host.Engine.Time.Time;
        rig.T.TriggerOnce();
        rig.T.TriggerOnce(); // a start ignored inside the routine still raises its stop
        rig.RunUntil(1f);
        Assert.Equal((actions, starts, 2), (rig.Actions.Count, rig.Starts, rig.Stops));
    }
}
