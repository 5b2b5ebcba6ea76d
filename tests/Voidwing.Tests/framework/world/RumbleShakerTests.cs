/*
 * Checks how a shaker turns rumble levels into rotation of a child transform, and when it puts
 * that transform back at rest. Host builds a scene in which a manager supplies the level and the
 * shaker sits on a camera under a tilted parent. The tests ask the manager for rumble, step a
 * frame, and then compare the camera with its parent or its local rotation with identity. A
 * single-frame request covers one step, so it has to come before the StepFrame that should show
 * it.
 */
using System.Numerics;
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class RumbleShakerTests
{
    private sealed class Rig
    {
        public Transform Parent = null!;
        public Transform Camera = null!;
        public RumbleShaker Shaker = null!;
    }

    private static HeadlessHost Host(out Rig rig, out RumbleManager manager, float maxShake = 0.01f, bool xAxis = true, bool yAxis = true, bool zAxis = true)
    {
        // A lambda cannot assign out parameters, so these locals carry the objects out of the
        // build callback, which HostWith must have run before it returns.
        Rig? r = null;
        RumbleManager? m = null;
        var host = TestScenes.HostWith(scene =>
        {
            m = scene.CreateObject("Rumbles").AddComponent<RumbleManager>();
            var parent = scene.CreateObject("Rig");
            // With a turned parent, a camera that merely faced along the world axes would fail the
            // direction checks.
            parent.Transform.Rotation = QuaternionMath.Euler(20f, 130f, -10f);
            var camera = new SceneObject("Camera");
            var shaker = camera.AddComponent<RumbleShaker>();
            // Reset comes before the assignments so that the arguments are what remains in the
            // fields when the camera joins the scene.
            shaker.Reset();
            shaker.maxShake = maxShake;
            shaker.shakeXAxis = xAxis;
            shaker.shakeYAxis = yAxis;
            shaker.shakeZAxis = zAxis;
            parent.AddChild(camera);
            r = new Rig { Parent = parent.Transform, Camera = camera.Transform, Shaker = shaker };
        });
        rig = r!;
        manager = m!;
        return host;
    }

    /// <summary>
    /// Compares forward directions only: a roll about the forward axis gives 0 degrees, which is
    /// why the shake test also looks at the up vectors.
    /// </summary>
    private static float OffsetDegrees(Rig rig) => VectorMath.Angle(rig.Parent.Forward, rig.Camera.Forward);

    [Theory]
    [InlineData(0.01f, 1f)]
    [InlineData(0.05f, 2f)]
    [InlineData(0.2f, 0.5f)]
    public void Shakes_within_reach_while_rumbling_and_rests_without(float maxShake, float level)
    {
        using var host = Host(out var rig, out var manager, maxShake);
        // The sine of the largest allowed angle is maxShake times level, capped at 1 because Asin
        // returns NaN above that. For 0.05 and 2 the product is 0.1, which gives about 5.74
        // degrees, plus 0.01 for rounding.
        float bound = MathF.Asin(MathF.Min(1f, maxShake * level)) * 180f / MathF.PI + 0.01f;
        float largest = 0f;

        for (int i = 0; i < 20; i++)
        {
            manager.AddSingleFrameRumble(level);
            host.StepFrame();
            float offset = OffsetDegrees(rig);
            Assert.InRange(offset, 0f, bound);
            Assert.InRange(VectorMath.Angle(rig.Parent.Up, rig.Camera.Up), 0f, 90f);
            largest = MathF.Max(largest, offset);
        }
        // A camera that never moved would pass the range checks in the loop, so this demands a
        // real shake in at least one of the 20 frames.
        Assert.True(largest > bound / 10f, "the shake should reach a visible part of its bound");

        host.StepFrame();
        Assert.Equal(Quaternion.Identity, rig.Camera.LocalRotation);
    }

    /// <summary>
    /// The level 0.00001 is above zero and must still count as silence, so a comparison with
    /// exactly 0 in the shaker would not be enough.
    /// </summary>
    [Theory]
    [InlineData(0.00001f)]
    [InlineData(0f)]
    public void A_silent_frame_returns_the_transform_to_rest(float quietLevel)
    {
        using var host = Host(out var rig, out var manager, 0.2f);
        manager.AddSingleFrameRumble(1f);
        host.StepFrame();
        Assert.NotEqual(Quaternion.Identity, rig.Camera.LocalRotation);

        manager.AddSingleFrameRumble(quietLevel);
        host.StepFrame();

        Assert.Equal(Quaternion.Identity, rig.Camera.LocalRotation);
        Assert.False(rig.Shaker.shaken);
    }

    [Fact]
    public void With_every_axis_off_the_shake_keeps_the_parent_direction()
    {
        using var host = Host(out var rig, out var manager, 0.5f, false, false, false);
        manager.AddSingleFrameRumble(1f);
        host.StepFrame();

        Assert.False(float.IsNaN(rig.Camera.Rotation.W));
        Assert.InRange(OffsetDegrees(rig), 0f, 0.01f);
    }

    [Fact]
    public void Paused_shakes_hold_the_transform_at_rest()
    {
        using var host = Host(out var rig, out var manager, 0.5f);
        // The curve stays at 1 for 10 seconds, so the rumble outlasts the pause. CurrentLevel is
        // still 1 afterwards, which shows that the rest pose comes from the time scale and not
        // from a rumble that ended.
        manager.AddRumble(false, Vector3.Zero, 1f, 10f, AnimationCurve.Constant(0f, 1f, 1f));
        host.StepFrame();
        Assert.NotEqual(Quaternion.Identity, rig.Camera.LocalRotation);

        host.Engine.Time.TimeScale = 0f;
        host.StepFrame();

        Assert.Equal(1f, manager.CurrentLevel);
        Assert.Equal(Quaternion.Identity, rig.Camera.LocalRotation);
    }

    [Fact]
    public void A_shaker_without_a_parent_logs_the_error()
    {
        using var log = Log.Capture();
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Loose");
            obj.AddComponent<RumbleShaker>().Reset();
            scene.Add(obj);
        });

        Assert.True(log.Contains("Shaker component must be added to a child transform that has a parent."));
    }

    /// <summary>
    /// When the manager enters the scene, relative to the shaker. ReplacedLater starts like
    /// AfterShakerSameBuild, then destroys that manager and adds another.
    /// </summary>
    public enum ManagerArrival { BeforeShaker, AfterShakerSameBuild, FramesLater, ReplacedLater }

    [Theory]
    [InlineData(ManagerArrival.BeforeShaker)]
    [InlineData(ManagerArrival.AfterShakerSameBuild)]
    [InlineData(ManagerArrival.FramesLater)]
    [InlineData(ManagerArrival.ReplacedLater)]
    public void Finds_the_manager_whenever_it_appears(ManagerArrival arrival)
    {
        Rig? rig = null;
        using var host = TestScenes.HostWith(scene =>
        {
            if (arrival == ManagerArrival.BeforeShaker) scene.CreateObject("Rumbles").AddComponent<RumbleManager>();
            var parent = scene.CreateObject("Rig");
            var camera = new SceneObject("Camera");
            var shaker = camera.AddComponent<RumbleShaker>();
            shaker.Reset();
            shaker.maxShake = 0.5f;
            parent.AddChild(camera);
            rig = new Rig { Parent = parent.Transform, Camera = camera.Transform, Shaker = shaker };
            if (arrival is ManagerArrival.AfterShakerSameBuild or ManagerArrival.ReplacedLater) scene.CreateObject("Rumbles").AddComponent<RumbleManager>();
        });
        host.StepFrames(3);
        var scene = host.Engine.Scenes.ActiveScene!;
        if (arrival == ManagerArrival.FramesLater) scene.CreateObject("Rumbles").AddComponent<RumbleManager>();
        if (arrival == ManagerArrival.ReplacedLater)
        {
            host.Engine.Destroy(RumbleManager.Instance!.SceneObject);
            host.StepFrame();
            scene.CreateObject("Rumbles2").AddComponent<RumbleManager>();
        }
        // Leaves the shaker one frame to find the manager; a rumble requested earlier could be
        // spent before anyone listens.
        host.StepFrame();

        RumbleManager.Instance!.AddSingleFrameRumble(1f);
        host.StepFrame();

        Assert.NotEqual(Quaternion.Identity, rig!.Camera.LocalRotation);
        // Exactly one listener shows that the frames spent searching did not subscribe the shaker
        // twice.
        Assert.Equal(1, RumbleManager.Instance.onRumble.ListenerCount);
    }

    [Fact]
    public void Mixing_and_shaking_allocate_nothing_in_steady_state()
    {
        using var host = Host(out var rig, out var manager, 0.1f);
        for (int i = 0; i < 8; i++) manager.AddRumble(i % 2 == 0, new Vector3(i * 100f, 0f, 0f), 1f, 100f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        manager.SetListener(rig.Parent);
        // These frames run before measuring, so that allocations made on first use are not
        // counted.
        host.StepFrames(3);

        long allocated = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                manager.AddSingleFrameRumble(0.5f);
                // Mix is called directly with times from 1 to 2.99, so the measured block runs no
                // engine frames and stays far inside the 100 second rumbles.
                manager.Mix(1f + i * 0.01f);
            }
        });

        Assert.Equal(0L, allocated);
        Assert.NotEqual(Quaternion.Identity, rig.Camera.LocalRotation);
    }
}
