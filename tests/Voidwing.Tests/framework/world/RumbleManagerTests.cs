/*
 * Checks how RumbleManager mixes timed and single-frame rumbles into CurrentLevel, and how
 * KovRumbleManager picks the listener that distance falloff is measured from. Each mix drops
 * expired rumbles, takes the strongest of the rest and announces it through onRumble. Tests either
 * step frames, so that engine time drives the mix, or add a Rumble with start time 0 and call Mix
 * with an exact time. The Kov tests follow an agent in and out of vehicles, and the last test
 * moves the floating origin. RumbleManager.Instance is static, so hosts are disposed.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class RumbleManagerTests
{
    /// <summary>
    /// Constant 1, so a rumble keeps its full level for life and time doesn't blur the expected
    /// numbers.
    /// </summary>
    private static AnimationCurve Flat => AnimationCurve.Constant(0f, 1f, 1f);

    private static HeadlessHost Host(out RumbleManager manager)
    {
        RumbleManager? m = null;
        var host = TestScenes.HostWith(scene => m = scene.CreateObject("Rumbles").AddComponent<RumbleManager>());
        manager = m!;
        return host;
    }

    /// <summary>
    /// The strongest source wins, whatever the order: 0.3 and 0.5 give 0.5, not 0.8. Levels over 1
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.5f }, 0f, 0.5f)]
    [InlineData(new[] { 0.5f, 0.3f }, 0f, 0.5f)]
    [InlineData(new[] { 0.3f, 0.5f }, 0.7f, 0.7f)]
    [InlineData(new[] { 2.5f }, 0f, 2.5f)]
    [InlineData(new float[0], 0.2f, 0.2f)]
    public void Mixes_by_maximum_without_clamping_and_single_frame_requests_count_once(float[] levels, float request, float expected)
    {
        using var host = Host(out var manager);
        foreach (var level in levels) manager.AddRumble(false, Vector3.Zero, level, 10f, Flat);
        manager.AddSingleFrameRumble(request);
        // The weaker request comes second, so storing the last one instead of the larger would
        // fail.
        manager.AddSingleFrameRumble(request / 2f);

        host.StepFrame();
        Assert.Equal(expected, manager.CurrentLevel, 5);

        host.StepFrame();
        // The request is used up by the first frame, while the timed rumbles last 10 seconds. Max
        // throws on an empty array, hence the length check.
        Assert.Equal(levels.Length == 0 ? 0f : levels.Max(), manager.CurrentLevel, 5);
    }

    /// <summary>
    /// The factor is 1 - distance / maximum, not below 0: 500 of 1000 gives 0.5 and 3000 gives 0. A
    /// rumble that isn't distance based, or has no listener, counts as distance 0 and keeps its
    /// level, yet a maximum of 0 silences it too.
    /// </summary>
    [Theory]
    [InlineData(true, true, 500f, 1000f, 0.5f)]
    [InlineData(true, true, 1000f, 1000f, 0f)]
    [InlineData(true, true, 3000f, 1000f, 0f)]
    [InlineData(false, true, 500f, 1000f, 1f)]
    [InlineData(true, false, 500f, 1000f, 1f)]
    [InlineData(false, true, 0f, 0f, 0f)]
    [InlineData(true, false, 0f, 0f, 0f)]
    public void Distance_falloff_applies_to_every_timed_rumble(bool distanceBased, bool withListener, float distance, float maxEffectDistance, float expected)
    {
        using var host = Host(out var manager);
        var listener = host.Engine.Scenes.ActiveScene!.CreateObject("Listener").Transform;
        listener.Position = new Vector3(10f, 0f, 0f);
        if (withListener) manager.SetListener(listener);
        manager.maxEffectDistance = maxEffectDistance;
        // Shares the listener's x of 10, so the distance is exactly the z value.
        manager.rumbles.Add(new Rumble(distanceBased, new Vector3(10f, 0f, distance), 1f, 1f, Flat, 0f));

        manager.Mix(0.5f);
        Assert.Equal(expected, manager.CurrentLevel, 4);

        manager.AddSingleFrameRumble(0.3f);
        manager.Mix(0.5f);
        // Single-frame requests ignore the falloff: with the timed rumble at 0, the full 0.3
        // remains.
        Assert.Equal(MathF.Max(expected, 0.3f), manager.CurrentLevel, 4);
    }

    /// <summary>
    /// The end is inclusive: a duration of 1 still sounds at time 1 and is gone at 1.25. A zero
    /// duration lives only at its start time, and a negative one is removed at once.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.8f, 1)]
    [InlineData(1f, 1f, 0.8f, 1)]
    [InlineData(1f, 1.25f, 0f, 0)]
    [InlineData(0f, 0f, 0.8f, 1)]
    [InlineData(0f, 0.25f, 0f, 0)]
    [InlineData(-1f, 0f, 0f, 0)]
    public void A_rumble_lives_through_its_duration_and_a_zero_duration_counts_as_complete(float duration, float now, float expected, int remaining)
    {
        using var host = Host(out var manager);
        manager.rumbles.Add(new Rumble(false, Vector3.Zero, 0.8f, duration, Flat, 0f));

        manager.Mix(now);

        Assert.Equal(expected, manager.CurrentLevel, 5);
        Assert.False(float.IsNaN(manager.CurrentLevel));
        Assert.Equal(remaining, manager.rumbles.Count);
    }

    [Fact]
    public void Expired_rumbles_are_removed_in_the_walk_and_the_rest_keep_their_order()
    {
        using var host = Host(out var manager);
        var live = new List<Rumble>();
        for (int i = 0; i < 6; i++)
        {
            // At time 2 the even entries, lasting 1, have expired, and the odd ones with levels
            // 0.2, 0.4 and 0.6 remain. Alternating them catches a walk that skips the neighbour of
            // a removed entry.
            var r = new Rumble(false, Vector3.Zero, 0.1f * (i + 1), i % 2 == 0 ? 1f : 5f, Flat, 0f);
            manager.rumbles.Add(r);
            if (i % 2 == 1) live.Add(r);
        }
        // A listener that adds a rumble while the level is announced: it joins the next mix.
        manager.onRumble.AddListener(_ => manager.AddRumble(false, Vector3.Zero, 0.05f, 100f, Flat));

        manager.Mix(2f);

        Assert.Equal(0.6f, manager.CurrentLevel, 5);
        Assert.Equal(live, manager.rumbles.Take(3));
        // Three survivors plus the one the listener added; it must not disturb the mix that is
        // being announced.
        Assert.Equal(4, manager.rumbles.Count);
    }

    /// <summary>
    /// The threshold is exclusive: 0.00001 itself stays silent and 0.00002 is heard.
    /// </summary>
    [Theory]
    [InlineData(0.00001f, false)]
    [InlineData(0f, false)]
    [InlineData(0.00002f, true)]
    public void Announces_only_levels_above_the_threshold(float level, bool announced)
    {
        using var host = Host(out var manager);
        var heard = new List<float>();
        manager.onRumble.AddListener(heard.Add);

        manager.AddSingleFrameRumble(level);
        host.StepFrame();

        Assert.Equal(announced ? new[] { level } : Array.Empty<float>(), heard);
    }

    /// <summary>
    /// Halfway along a curve from 1 to 0.5 the level is 0.75. A zero duration reads the curve at
    /// its end, 0.5, and lasts as long as time stands still.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.75f)]
    [InlineData(0f, 0.5f)]
    public void Fades_over_game_time_and_holds_while_paused(float duration, float pausedLevel)
    {
        using var host = Host(out var manager);
        manager.AddRumble(false, Vector3.Zero, 1f, 1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        host.StepSeconds(0.25f);
        Assert.InRange(manager.CurrentLevel, 0.7f, 0.8f);

        manager.rumbles.Clear();
        manager.AddRumble(false, Vector3.Zero, 1f, duration, AnimationCurve.Linear(0f, 1f, 1f, 0.5f));
        // Skipped for a zero duration, because any time passing before the pause would already
        // expire the rumble.
        if (duration > 0f) host.StepSeconds(duration / 2f);
        host.Engine.Time.TimeScale = 0f;
        host.StepFrames(30);
        Assert.Single(manager.rumbles);
        Assert.Equal(pausedLevel, manager.CurrentLevel, 0.01f);
        Assert.False(float.IsNaN(manager.CurrentLevel));

        host.Engine.Time.TimeScale = 1f;
        // The remaining half plus 0.1 seconds, enough to pass the end for both durations.
        host.StepSeconds(duration / 2f + 0.1f);
        Assert.Empty(manager.rumbles);
        Assert.Equal(0f, manager.CurrentLevel);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_a_destroyed_one_counts_as_none()
    {
        using var host = Host(out var first);
        var scene = host.Engine.Scenes.ActiveScene!;
        // The derived type shares the static Instance with its base, so either kind blocks the
        // other.
        var second = scene.CreateObject("Second").AddComponent<KovRumbleManager>();
        host.StepFrame();
        Assert.Same(first, RumbleManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);

        host.Engine.Destroy(first.SceneObject);
        host.StepFrame();
        // A destroyed manager must not keep the place taken, or the third one below would remove
        // itself.
        Assert.Null(RumbleManager.Instance);
        var third = scene.CreateObject("Third").AddComponent<RumbleManager>();
        Assert.Same(third, RumbleManager.Instance);
    }

    private sealed class KovWorld
    {
        public KovRumbleManager Manager = null!;
        public GameAgent Ai = null!, Player = null!;
        public Vehicle ShipA = null!, ShipB = null!;
    }

    /// <summary>An AI agent, then the manager, then (created later in the same build) the player agent and two ships.</summary>
    private static HeadlessHost KovHost(out KovWorld w)
    {
        var world = new KovWorld();
        var host = TestScenes.HostWith(scene =>
        {
            world.Ai = AgentKit.Pilot("Ai", isPlayer: false);
            scene.Add(world.Ai.SceneObject);
            world.Manager = scene.CreateObject("Rumbles").AddComponent<KovRumbleManager>();
            world.Player = AgentKit.Pilot("Player");
            scene.Add(world.Player.SceneObject);
            world.ShipA = AgentKit.Ship("ShipA");
            world.ShipB = AgentKit.Ship("ShipB");
            world.ShipB.Transform.Position = new Vector3(0f, 0f, 50f);
            scene.Add(world.ShipA.SceneObject);
            scene.Add(world.ShipB.SceneObject);
        });
        w = world;
        // The player is created after the manager, so it is picked up during this frame. The AI
        // agent, present earlier, must be passed over.
        host.StepFrame();
        return host;
    }

    [Fact]
    public void Kov_listener_is_the_first_player_and_follows_it_between_vehicles()
    {
        using var host = KovHost(out var w);
        Assert.Same(w.Player, w.Manager.ListenerGameAgent);
        // An agent outside a vehicle provides no transform to listen from.
        Assert.Null(w.Manager.listener);

        w.Player.EnterVehicle(w.ShipA);
        Assert.Same(w.ShipA.Transform, w.Manager.listener);
        w.Player.EnterVehicle(w.ShipB);
        Assert.Same(w.ShipB.Transform, w.Manager.listener);
        w.Player.ExitAllVehicles();
        Assert.Null(w.Manager.listener);
    }

    [Fact]
    public void Kov_set_listener_takes_the_current_vehicle_at_once_and_subscribes_once()
    {
        using var host = KovHost(out var w);
        // Entered before SetListener, so no event will announce it and the manager has to read the
        // current vehicle itself.
        w.Ai.EnterVehicle(w.ShipB);

        w.Manager.SetListener(w.Ai);
        w.Manager.SetListener(w.Ai);

        Assert.Same(w.ShipB.Transform, w.Manager.listener);
        Assert.Equal(1, w.Ai.onEnteredVehicle.ListenerCount);
        // Switching agents must drop the old subscription, or the player's next vehicle would take
        // the listener over.
        Assert.Equal(0, w.Player.onEnteredVehicle.ListenerCount);
        w.Player.EnterVehicle(w.ShipA);
        Assert.Same(w.ShipB.Transform, w.Manager.listener);

        // The cast selects the agent overload; a bare null would fit the Transform one as well.
        w.Manager.SetListener((GameAgent?)null);
        Assert.Equal(0, w.Ai.onEnteredVehicle.ListenerCount);
        Assert.Null(w.Manager.ListenerGameAgent);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Kov_picks_no_player_when_a_listener_is_set_or_picking_is_off(bool presetListener, bool setFirstPlayer)
    {
        using var host = TestScenes.HostWith(scene =>
        {
            // Configured before it joins the scene, so the fields are already set when the manager
            // is created.
            var manager = new SceneObject("Rumbles").AddComponent<KovRumbleManager>();
            manager.setFirstPlayerAsListener = setFirstPlayer;
            if (presetListener) manager.listener = scene.CreateObject("Ear").Transform;
            scene.Add(manager.SceneObject);
            scene.Add(AgentKit.Pilot("Player").SceneObject);
        });
        host.StepFrame();

        var kov = (KovRumbleManager)RumbleManager.Instance!;
        Assert.Null(kov.ListenerGameAgent);
        Assert.Equal(presetListener, kov.listener != null);
    }

    [Fact]
    public void Kov_adopts_a_player_registered_after_its_creation()
    {
        GameAgentManager? agents = null;
        using var host = TestScenes.HostWith(scene =>
        {
            agents = scene.CreateObject("Agents").AddComponent<GameAgentManager>();
            scene.CreateObject("Rumbles").AddComponent<KovRumbleManager>();
        });
        host.StepFrame();
        var kov = (KovRumbleManager)RumbleManager.Instance!;
        Assert.Null(kov.ListenerGameAgent);

        var scene = host.Engine.Scenes.ActiveScene!;
        var player = AgentKit.Pilot("Player");
        var ship = AgentKit.Ship("Ship");
        scene.Add(player.SceneObject);
        scene.Add(ship.SceneObject);
        // Happens before the manager knows the player, so adopting it must also take over the
        // vehicle it is already in.
        player.EnterVehicle(ship);
        // The only step that makes the player known to the agent manager; adding it to the scene
        // came earlier.
        agents!.Register(player, focusThisAgent: true);
        host.StepFrame();

        Assert.Same(player, kov.ListenerGameAgent);
        Assert.Same(ship.Transform, kov.listener);
    }

    /// <summary>
    /// The creation order varies because the mixer has to learn of shifts even when no floating
    /// origin exists yet at its own creation.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)] // the floating origin is created after the mixer
    [InlineData(true, true)]
    public void A_timed_rumble_keeps_its_place_in_the_world_across_an_origin_shift(bool mixerFirst, bool kov)
    {
        RumbleManager Mixer(Scene scene) => kov
            ? scene.CreateObject("Rumbles").AddComponent<KovRumbleManager>()
            : scene.CreateObject("Rumbles").AddComponent<RumbleManager>();
        RumbleManager manager = null!;
        Kelm.FloatingOriginSystem.FloatingOriginManager origin = null!;
        Transform focus = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            if (mixerFirst) manager = Mixer(scene);
            var f = new SceneObject("Focus");
            f.AddComponent<Kelm.FloatingOriginSystem.FloatingOriginObject>();
            scene.Add(f);
            focus = f.Transform;
            origin = scene.CreateObject("FloatingOrigin").AddComponent<Kelm.FloatingOriginSystem.FloatingOriginManager>();
            origin.focusedTransform = focus;
            if (!mixerFirst) manager = Mixer(scene);
        });
        host.StepFrame();
        manager.SetListener(focus);
        manager.maxEffectDistance = 1000f;
        focus.Position = new Vector3(0f, 0f, 1500f);
        // Lies 500 ahead of the focus. The shift by 1500 must bring it to z 500, giving 1 - 500 /
        // 1000 = 0.5; left at 2000 it would be out of range and silent.
        manager.AddRumble(true, new Vector3(0f, 0f, 2000f), 1f, 10f, Flat);

        host.StepFrame();

        Assert.Equal(Vector3.Zero, focus.Position);
        Assert.Equal(new Vector3(0f, 0f, 500f), manager.rumbles[0].position);
        Assert.Equal(0.5f, manager.CurrentLevel, 4);
    }
}
