/*
 * Checks audio playback, the stereo mixer and the synthesised clips without a sound device. Host
 * puts one AudioSource with a constant 0.5 clip into a scene, so expected levels can be worked out
 * by hand. The playback tests step host frames to move the source along. The mixer tests mark the
 * output as active and call Mix themselves, so there the playback position moves by the samples
 * mixed.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Platform.Audio;

public class AudioTests
{
    /// <summary>A one-second clip of constant value 0.5.</summary>
    private static AudioClip Tone(float seconds = 1f) => new("Tone", 1000, Enumerable.Repeat(0.5f, (int)(1000 * seconds)).ToArray());

    /// <summary>
    /// The scene is built while HostWith loads it, so src is set and the setup callback has run
    /// before this returns. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) Host(Action<AudioSource>? setup = null)
    {
        AudioSource? src = null;
        var host = TestScenes.HostWith(scene =>
        {
            src = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            src.Clip = Tone();
            setup?.Invoke(src);
        });
        return (host, src!);
    }

    [Fact]
    public void A_clip_plays_to_its_end_a_loop_keeps_going_and_stop_ends_both()
    {
        var (host, src) = Host();
        using var _ = host;
        src.Play();
        host.StepSeconds(0.5f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.PlaybackTime, 0.45f, 0.55f);
        // This makes 1.1 s in all, past the end of the one-second clip.
        host.StepSeconds(0.6f);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        host.StepSeconds(2.5f);
        Assert.True(src.IsPlaying);
        // After 2.5 s the one-second loop is halfway through its third pass.
        Assert.InRange(src.PlaybackTime, 0.4f, 0.6f);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Delayed_play_and_playback_hold_while_audio_is_paused_even_with_time_frozen_or_not()
    {
        var (host, src) = Host();
        using var _ = host;
        var audio = AudioSystem.Of(host.Engine);
        src.PlayDelayed(0.5f);
        host.StepSeconds(0.25f);
        audio.Paused = true;
        host.StepSeconds(2f);
        Assert.True(src.IsPlaying);
        // Of the 0.5 s delay, 0.25 s ran before the pause; the 2 s spent paused must not count. A
        // source waiting on its delay already reports IsPlaying.
        Assert.InRange(src.PendingDelay, 0.2f, 0.3f);

        audio.Paused = false;
        host.Engine.Time.TimeScale = 0f;
        host.StepSeconds(0.5f);
        Assert.Equal(0f, src.PendingDelay);
        // The 0.5 s step first uses up the remaining 0.25 s of delay, then plays for about 0.25 s,
        // although the time scale is 0.
        Assert.InRange(src.PlaybackTime, 0.15f, 0.3f);

        src.IgnoreListenerPause = true;
        audio.Paused = true;
        float before = src.PlaybackTime;
        host.StepSeconds(0.2f);
        Assert.True(src.PlaybackTime > before);
    }

    [Fact]
    public void The_mixer_pans_3D_sources_by_position_and_silences_paused_or_distant_ones()
    {
        var (host, src) = Host(s => s.SpatialBlend = 1f);
        using var _ = host;
        var listener = new SceneObject("Ears");
        listener.AddComponent<AudioListener>();
        host.Engine.Scenes.ActiveScene!.Add(listener);
        var audio = AudioSystem.Of(host.Engine);
        audio.OutputActive = true;
        var mixer = new AudioMixer(audio) { OutputRate = 1000 };
        // Samples are interleaved left then right, so 200 floats are 100 stereo frames, or 0.1 s
        // at 1000 per second.
        var buffer = new float[200];
        src.Play();

        src.Transform.Position = new Vector3(0.5f, 0f, 0f);
        mixer.Mix(buffer);
        Assert.True(buffer[1] > 0.45f && buffer[0] < 0.05f, $"right {buffer[1]}, left {buffer[0]}");
        Assert.InRange(src.PlaybackTime, 0.099f, 0.101f);

        src.Transform.Position = new Vector3(-4f, 0f, 0f);
        mixer.Mix(buffer);
        Assert.True(buffer[0] > buffer[1]);
        Assert.InRange(buffer[0], 0.1f, 0.2f);

        // Far enough away the output must be exactly zero, not merely quiet.
        src.Transform.Position = new Vector3(0f, 0f, 1000f);
        mixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        // Back at the listener, so that the silence below can only come from the pause.
        src.Transform.Position = Vector3.Zero;
        audio.Paused = true;
        mixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The expected level is the clip's 0.5 times the volume of the source's own group: music at
    /// 0.3 gives 0.15. The other group's volume differs in the first three rows, so using the wrong
    /// one would show.
    /// </summary>
    [Theory]
    [InlineData(AudioBus.Effects, 0.5f, 1f, false, 0.25f)]
    [InlineData(AudioBus.Effects, 1f, 0.3f, false, 0.5f)]
    [InlineData(AudioBus.Music, 0.5f, 0.3f, false, 0.15f)]
    [InlineData(AudioBus.Music, 0.5f, 1f, true, 0f)]
    [InlineData(AudioBus.Effects, 1f, 1f, true, 0f)]
    public void A_source_is_mixed_at_its_groups_volume_and_the_mute_silences_every_group(AudioBus bus, float effects, float music, bool muted, float expected)
    {
        var (host, src) = Host(s => s.Bus = bus);
        using var _ = host;
        var audio = AudioSystem.Of(host.Engine);
        audio.OutputActive = true;
        audio.EffectsVolume = effects;
        audio.MusicVolume = music;
        audio.Muted = muted;
        var mixer = new AudioMixer(audio) { OutputRate = 1000 };
        var buffer = new float[200];
        src.Play();
        mixer.Mix(buffer);
        // A flat source puts the clip's 0.5 times its gain on both sides.
        Assert.Equal(expected, buffer[0], 4);
        Assert.Equal(buffer[0], buffer[1], 5);
        // Muted or not, playback keeps its place (unlike the pause, which holds it).
        Assert.InRange(src.PlaybackTime, 0.099f, 0.101f);
    }

    [Fact]
    public void The_synthesised_clips_are_audible_in_range_and_the_engine_hum_loops_cleanly()
    {
        var clips = new[] { ProceduralClips.Laser(), ProceduralClips.Explosion(), ProceduralClips.EngineHum(), ProceduralClips.LockBeep(), ProceduralClips.MusicLoop() };
        foreach (var clip in clips)
        {
            float peak = clip.Samples.Max(MathF.Abs);
            // The lower bound rejects a clip that is nearly silent, the upper one samples beyond
            // full scale.
            Assert.InRange(peak, 0.1f, 1f);
            Assert.InRange(clip.Length, 0.2f, 10f);
        }
        // Index 2 is the engine hum, by the order of the array above. A large step from its last
        // sample to its first would click on each loop.
        var hum = clips[2].Samples;
        Assert.True(MathF.Abs(hum[^1] - hum[0]) < 0.05f, "the hum's end meets its start");
    }
}
