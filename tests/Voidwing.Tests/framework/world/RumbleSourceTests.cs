/*
 * Checks the two components that feed the rumble manager: AddRumble, which adds a timed rumble at
 * its position, and VehicleEngines3DRumble, which requests rumble from a ship's boost, speed and
 * acceleration. Host builds a scene with or without a manager, and Source places a configured
 * AddRumble in it. Results are read from the manager's rumbles list or its CurrentLevel, after
 * stepping frames or mixing at a chosen time.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class RumbleSourceTests
{
    private static HeadlessHost Host(bool withManager, Action<Scene> build, out RumbleManager? manager)
    {
        RumbleManager? m = null;
        var host = TestScenes.HostWith(scene =>
        {
            // The manager is created before build runs, so a source that rumbles on being enabled
            // already finds it.
            if (withManager) m = scene.CreateObject("Rumbles").AddComponent<RumbleManager>();
            build(scene);
        });
        manager = m;
        return host;
    }

    private static AddRumble Source(Scene scene, Action<AddRumble>? configure = null)
    {
        var obj = new SceneObject("Explosion");
        obj.Transform.Position = new Vector3(3f, 4f, 5f);
        var source = obj.AddComponent<AddRumble>();
        // Configuration happens before the object enters the scene, so delay and runOnEnable hold
        // their test values by the time the source is enabled.
        configure?.Invoke(source);
        scene.Add(obj);
        return source;
    }

    [Fact]
    public void By_default_adds_a_full_rumble_that_fades_out_over_one_second_at_its_position()
    {
        AddRumble? source = null;
        using var host = Host(true, scene => source = Source(scene), out var manager);

        var rumble = Assert.Single(manager!.rumbles);
        Assert.True(rumble.distanceBased);
        Assert.Equal(new Vector3(3f, 4f, 5f), rumble.position);
        Assert.Equal(1f, rumble.maxLevel);
        Assert.Equal(1f, rumble.duration);
        foreach (var (t, level) in new[] { (0f, 1f), (0.25f, 0.75f), (0.5f, 0.5f), (1f, 0f) })
        {
            // Mixing at a time counted from startTime samples the fade without stepping frames;
            // the level falls as 1 - t, so 0.25 seconds in it is 0.75.
            manager.Mix(rumble.startTime + t);
            Assert.Equal(level, manager.CurrentLevel, 4);
        }

        // Taken from a pool again: it rumbles again.
        source!.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
        // The first rumble is still listed after being mixed at its end time, so enabling the
        // source again makes two.
        Assert.Equal(2, manager.rumbles.Count);
    }

    [Fact]
    public void A_delayed_rumble_starts_after_game_time_at_the_position_it_has_then()
    {
        AddRumble? source = null;
        using var host = Host(true, scene => source = Source(scene, s => s.delay = 0.5f), out var manager);

        host.StepSeconds(0.4f);
        Assert.Empty(manager!.rumbles);
        // Sixty frames at time scale 0 add nothing to the 0.4 seconds already waited. The later
        // 0.2 seconds bring the total to 0.6, past the delay of 0.5, and the source has moved
        // before that point.
        host.Engine.Time.TimeScale = 0f;
        host.StepFrames(60);
        Assert.Empty(manager.rumbles);

        host.Engine.Time.TimeScale = 1f;
        source!.Transform.Position = new Vector3(-7f, 0f, 0f);
        host.StepSeconds(0.2f);
        Assert.Equal(new Vector3(-7f, 0f, 0f), Assert.Single(manager.rumbles).position);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void Runs_on_demand_only_while_active_and_with_a_manager(bool withManager, bool active, int expected)
    {
        AddRumble? source = null;
        // With runOnEnable off, a rumble in the list can only come from the explicit Run call.
        using var host = Host(withManager, scene => source = Source(scene, s => s.runOnEnable = false), out var manager);
        if (!active) source!.SceneObject.SetActive(false);
        using var log = Log.Capture();

        source!.Run();
        host.StepFrame();

        Assert.Equal(expected, manager?.rumbles.Count ?? 0);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// The values follow the parameter order: speed, boostY, boostZ, maxVelocityRumble, then the
    /// two levels. Boost counts by its length, so (0, 0.3, 0.4) has length 0.5 and gives 0.125,
    /// half of what full boost gives. At speed 50 acceleration alone gives 0.02, yet the case with
    /// 0.4 expects 0.2 and not 0.22 in the first step, so the parts are not added up.
    /// </summary>
    [Theory]
    // boost, speed, maxVelocityRumble, level in the first step (acceleration from rest), level in the second
    [InlineData(0f, 0f, 1f, 0f, 0.25f, 0.25f)]
    [InlineData(0f, 0.3f, 0.4f, 0f, 0.125f, 0.125f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 0f, 0.4f, 0.2f, 0.2f)]
    [InlineData(50f, 0f, 0f, 0f, 0.02f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0.01f, 0f)]
    public void Engine_rumble_requests_boost_speed_and_acceleration_in_the_frame_of_the_step(
        float speed, float boostY, float boostZ, float maxVelocityRumble, float firstLevel, float secondLevel)
    {
        Engines? engines = null;
        Rigidbody? body = null;
        using var host = Host(true, scene =>
        {
            var ship = new SceneObject("Ship");
            engines = ship.AddComponent<Engines>();
            body = ship.AddComponent<Rigidbody>();
            body.UseGravity = false;
            ship.AddComponent<VehicleEngines3DRumble>().maxVelocityRumble = maxVelocityRumble;
            scene.Add(ship);
        }, out var manager);
        float step = host.Engine.Time.FixedDeltaTime;
        engines!.boostInputs = new Vector3(0f, boostY, boostZ);

        var levels = new List<float>();
        for (int i = 0; i < 2; i++)
        {
            // Writing the same velocity before both steps makes the first a jump from rest and the
            // second free of acceleration, which is why 0.02 and 0.01 drop to 0.
            body!.Velocity = new Vector3(0f, 0f, speed);
            host.StepFrame(step);
            levels.Add(manager!.CurrentLevel);
        }

        Assert.Equal(firstLevel, levels[0], 3);
        Assert.Equal(secondLevel, levels[1], 3);
    }

    [Fact]
    public void Engine_rumble_without_a_manager_does_nothing()
    {
        VehicleEngines3DRumble? rumble = null;
        using var host = Host(false, scene =>
        {
            var ship = new SceneObject("Ship");
            ship.AddComponent<Engines>().boostInputs = Vector3.UnitZ;
            ship.AddComponent<Rigidbody>().UseGravity = false;
            rumble = ship.AddComponent<VehicleEngines3DRumble>();
            scene.Add(ship);
        }, out _);
        using var log = Log.Capture();

        host.StepFrames(5, host.Engine.Time.FixedDeltaTime);

        Assert.Empty(log.Warnings);
        // The component has found its engines and body, but with no manager lastVelocity is still
        // zero after five steps at full boost.
        Assert.Equal(Vector3.Zero, rumble!.lastVelocity);
        Assert.NotNull(rumble.engines);
        Assert.NotNull(rumble.rBody);
    }
}
