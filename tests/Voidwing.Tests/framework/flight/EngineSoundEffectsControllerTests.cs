/*
 * Checks how EngineSoundEffectsController turns the state of an Engines component into the volumes
 * of two audio sources. MakeRig builds a ship with these components, and the tests then change the
 * engine inputs, step frames and read the volumes. Cruising volume is expected to match the inputs
 * after a single frame, while boost volume moves gradually towards boostTargetVolume, so its
 * expected value is computed again frame by frame.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class EngineSoundEffectsControllerTests
{
    /// <summary>
    /// Serves both as the host's frame time and as the time step in the expected boost values; the
    /// two must stay equal.
    /// </summary>
    private const float Frame = 0.02f;

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public Engines Engines = null!;
        public EngineSoundEffectsController Sound = null!;
        public AudioSource Cruising = null!;
        public AudioSource Boost = null!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The configure callback runs once the components are wired but before the ship joins the
    /// scene, so it can change what the controller sees at creation. Host is still null at that
    /// point, because it is assigned when HostWith returns. The caller disposes the rig.
    /// </summary>
    private static Rig MakeRig(Action<Rig>? configure = null)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Ship");
            rig.Engines = obj.AddComponent<Engines>();
            rig.Cruising = obj.AddComponent<AudioSource>();
            rig.Boost = obj.AddComponent<AudioSource>();
            rig.Sound = obj.AddComponent<EngineSoundEffectsController>();
            rig.Sound.spaceVehicleEngines = rig.Engines;
            rig.Sound.spaceEnginesCruisingAudio = rig.Cruising;
            rig.Sound.spaceEnginesBoostAudio = rig.Boost;
            configure?.Invoke(rig);
            scene.Add(obj);
        });
        rig.Host.FrameTime = Frame;
        return rig;
    }

    [Fact]
    public void Creation_silences_both_sounds_then_runs_one_update()
    {
        using var silent = MakeRig();
        Assert.Equal(0f, silent.Cruising.Volume); // sources start at full volume; engines not yet activated
        Assert.Equal(0f, silent.Boost.Volume);

        using var running = MakeRig(r =>
        {
            r.Engines.enginesActivated = true;
            r.Engines.movementInputs = new Vector3(0f, 0f, 1f);
        });
        Assert.Equal(0.6f, running.Cruising.Volume, 4);
        Assert.Equal(0f, running.Boost.Volume);
    }

    /// <summary>
    /// The expected values fit max * (0.2 + 0.8 * w), where w adds 0.5 * |z|, 0.25 * |x| and 0.25 *
    /// |y|. For z = -0.1, w is 0.05 and the volume 0.24; for x = -1 with max 0.5, it is 0.5 * 0.4 =
    /// 0.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.6f)]
    [InlineData(1f, -1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, -0.1f, 1f, 0.24f)]
    [InlineData(0f, 0f, 0f, 1f, 0.2f)]
    [InlineData(-1f, 0f, 0f, 0.5f, 0.2f)]
    public void Cruising_volume_follows_the_weighted_thrust_through_the_curve(float x, float y, float z, float max, float expected)
    {
        using var rig = MakeRig(r => r.Sound.maxCruisingAudioVolume = max);
        // No call here activates the engines; they come on with this first frame, and without that
        // the volumes would stay at 0.
        rig.Host.StepFrame();
        rig.Engines.SetMovementInputs(new Vector3(x, y, z));
        rig.Host.StepFrame();
        Assert.Equal(expected, rig.Cruising.Volume, 4);
    }

    [Fact]
    public void Boost_volume_rises_fast_and_falls_slowly_towards_the_boost_magnitude()
    {
        using var rig = MakeRig();
        rig.Host.StepFrame();
        rig.Engines.SetBoostInputs(new Vector3(1f, 1f, 1f));
        float expected = 0f;
        for (int i = 0; i < 3; i++)
        {
            rig.Host.StepFrame();
            // Each frame covers 7 * 0.02 = 14% of the remaining distance: 0.14, then 0.2604, then
            // about 0.3639.
            expected += (1f - expected) * 7f * Frame;
            Assert.Equal(expected, rig.Boost.Volume, 5);
        }
        Assert.Equal(1f, rig.Sound.boostTargetVolume); // |(1, 1, 1)| clamped to 1

        rig.Engines.SetBoostInputs(Vector3.Zero);
        rig.Host.StepFrame();
        // Falling uses rate 3, or 6% per frame, which takes 0.3639 to about 0.3421.
        expected -= expected * 3f * Frame;
        Assert.Equal(expected, rig.Boost.Volume, 5);

        rig.Host.StepSeconds(5f);
        Assert.Equal(0f, rig.Boost.Volume, 2);
    }

    [Fact]
    public void Deactivated_or_missing_engines_silence_both_sounds()
    {
        using var rig = MakeRig();
        rig.Engines.SetMovementInputs(Vector3.UnitZ);
        rig.Engines.SetBoostInputs(Vector3.UnitZ);
        rig.Host.StepFrames(3);
        Assert.True(rig.Cruising.Volume > 0f && rig.Boost.Volume > 0f);

        rig.Engines.SetEngineActivation(false);
        rig.Host.StepFrame();
        // Exactly 0 after one frame shows a cut, not a fade, which would have taken off just 6% of
        // the boost volume.
        Assert.Equal((0f, 0f), (rig.Cruising.Volume, rig.Boost.Volume));

        rig.Engines.SetEngineActivation(true);
        rig.Host.StepFrame();
        Assert.True(rig.Boost.Volume > 0f); // boost input survives deactivation
        rig.Sound.spaceVehicleEngines = null;
        rig.Host.StepFrame();
        Assert.Equal((0f, 0f), (rig.Cruising.Volume, rig.Boost.Volume));
    }

    [Fact]
    public void Without_audio_outputs_the_controller_runs_quietly()
    {
        using var log = Log.Capture();
        using var rig = MakeRig(r =>
        {
            r.Sound.spaceEnginesBoostAudio = null;
            r.Sound.spaceEnginesCruisingAudio = null;
        });
        rig.Engines.SetBoostInputs(Vector3.UnitZ);
        rig.Host.StepFrames(3);
        Assert.Equal(1f, rig.Sound.boostTargetVolume);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_destroyed_audio_source_is_left_alone()
    {
        using var log = Log.Capture();
        using var rig = MakeRig();
        rig.Engines.SetMovementInputs(Vector3.UnitZ);
        rig.Host.StepFrame();
        rig.Host.Engine.Destroy(rig.Cruising);
        rig.Host.StepFrame();
        // With zero movement a live source would drop to 0.2, so a volume that stays at 0.6 proves
        // the destroyed one is skipped.
        rig.Engines.SetMovementInputs(Vector3.Zero);
        rig.Engines.SetBoostInputs(Vector3.UnitZ);
        rig.Host.StepFrames(2);
        Assert.Equal(0.6f, rig.Cruising.Volume, 4); // no longer written
        Assert.True(rig.Boost.Volume > 0f); // the other sound still follows
        Assert.Empty(log.Entries);
    }
}
