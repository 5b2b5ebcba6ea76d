/*
 * Checks the adapter that lets engine sound code set volumes on platform audio sources. One test
 * runs the whole chain from engine inputs to source volumes, the other the adapter alone,
 * including after its source is destroyed.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class AudioSourceVolumeTests
{
    [Fact]
    public void Engine_sounds_drive_real_audio_sources_through_the_adapter()
    {
        AudioSource cruising = null!, boost = null!;
        Engines engines = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            engines = ship.AddComponent<Engines>();
            cruising = ship.AddComponent<AudioSource>();
            boost = ship.AddComponent<AudioSource>();
            var sounds = ship.AddComponent<EngineSoundEffectsController>();
            sounds.spaceVehicleEngines = engines;
            sounds.spaceEnginesCruisingAudio = new AudioSourceVolume(cruising);
            sounds.spaceEnginesBoostAudio = new AudioSourceVolume(boost);
            scene.Add(ship);
        });
        // Both sources are already silent before the first frame, so nothing plays at full volume
        // on creation.
        Assert.Equal((0f, 0f), (cruising.Volume, boost.Volume));

        host.StepFrame();
        engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
        engines.SetBoostInputs(new Vector3(0f, 0f, 1f));
        // Two seconds let the volumes settle; the boost is compared to two decimals only, the
        // cruising sound to four.
        host.StepSeconds(2f);
        Assert.Equal(0.6f, cruising.Volume, 4);
        Assert.Equal(1f, boost.Volume, 2);
    }

    [Fact]
    public void A_destroyed_source_reads_silent_and_ignores_writes()
    {
        AudioSource source = null!;
        using var host = TestScenes.HostWith(scene => source = scene.CreateObject("Audio").AddComponent<AudioSource>());
        var volume = new AudioSourceVolume(source) { Volume = 0.4f };
        Assert.Equal(0.4f, source.Volume);
        // A value above the range is held at 1 when read back.
        volume.Volume = 3f;
        Assert.Equal(1f, volume.Volume);

        host.Engine.Destroy(source.SceneObject);
        host.StepFrame();
        Assert.Equal(0f, volume.Volume);
        volume.Volume = 0.5f;
        // The destroyed source still holds its earlier 1, which shows that the write of 0.5 was
        // dropped and not merely hidden by the getter.
        Assert.Equal(1f, source.Volume);
    }
}
