/*
 * Drives a beam weapon through its states on a fixed 0.01 s frame and checks its level, damage,
 * line, hit effect, audio and allocations. Beam builds the weapon on the shared rig; a test then
 * triggers it, steps the host and reads the beam's state or the damage summed by the rig. Many
 * expected figures follow from the default times, 0.15 s to fade in, 0.33 s to fade out and 0.75 s
 * for a pulse, so a changed default breaks them.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class BeamWeaponUnitTests
{
    private const float Frame = HitScanTestRig.Frame;

    /// <summary>A beam with a local-space line (its alpha follows the level), a hit effect and 50 damage per second.</summary>
    private static HitScanTestRig Beam(out BeamWeaponUnit beam, Action<BeamWeaponUnit>? configure = null, bool record = true)
    {
        return HitScanTestRig.Make(out beam, (u, _) =>
        {
            var line = u.SceneObject.CreateChild("Line").AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            line.SharedMaterial = new Material("BeamLine", BlendMode.UnlitAdditive) { Color = new Color(0.2f, 0.6f, 1f, 1f) };
            u.lineRenderer = line;
            u.spawnPoint = line.Transform;
            u.effectsRenderers.Add(new AnimatedRenderer(line));
            u.hitEffect = u.SceneObject.CreateChild("HitEffect").AddComponent<BeamHitEffectController>();
            u.healthModifier.defaultDamageValue = 50f;
            u.healthModifier.defaultHealingValue = 0f;
            // Runs last, so a test can override the values set above, and still before the ship
            // joins the scene.
            configure?.Invoke(u);
        }, record: record);
    }

    /// <summary>
    /// Equals the beam level when the line's own alpha is 1, as it is in the colour set by Beam.
    /// </summary>
    private static float Alpha(BeamWeaponUnit beam) => beam.lineRenderer!.Material.GetColor(Material.ColorName).A;

    [Fact]
    public void A_short_press_fades_in_part_way_and_fades_out_from_that_level()
    {
        using var rig = Beam(out var beam);
        beam.StartTriggering();
        // This frame enters FadingIn without raising the level. The 0.667 below depends on that:
        // ten frames give 0.1 / 0.15, while eleven would give 0.733.
        rig.Host.StepFrame();
        Assert.Equal(BeamState.FadingIn, beam.BeamState);
        rig.Host.StepSeconds(0.1f);

        Assert.Equal(0.667f, beam.beamLevel, 0.01f);
        Assert.Equal(beam.beamLevel, Alpha(beam));
        Assert.Equal(0.6f, beam.lineRenderer!.Material.GetColor(Material.ColorName).G, 4); // own colour kept

        beam.StopTriggering();
        float level = beam.beamLevel;
        int frames = 0;
        // The cap ends the loop if the beam never reaches Off; the time check below then fails
        // with 1 s against 0.22 s.
        while (beam.BeamState != BeamState.Off && frames < 100)
        {
            rig.Host.StepFrame();
            frames++;
            Assert.True(beam.beamLevel <= level);
            level = beam.beamLevel;
        }
        // Fading from 0.667 takes that share of 0.33 s, about 22 frames, with two frames of
        // leeway. A fade out that started from full level would take 33.
        Assert.Equal(0.33f * 0.667f, frames * Frame, 0.02f);
        Assert.Equal(0f, beam.beamLevel);
        Assert.Equal(0f, Alpha(beam));
        Assert.False(beam.hitEffect!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_re_press_while_fading_out_fades_in_from_the_current_level()
    {
        using var rig = Beam(out var beam);
        beam.StartTriggering();
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(BeamState.Sustaining, beam.BeamState);
        beam.StopTriggering();
        rig.Host.StepSeconds(0.1f);
        float faded = beam.beamLevel;
        // 0.1 s of a 0.33 s fade removes about 0.3, which leaves close to 0.7.
        Assert.InRange(faded, 0.55f, 0.8f);

        beam.StartTriggering();
        rig.Host.StepFrame();
        Assert.Equal(BeamState.FadingIn, beam.BeamState);
        rig.Host.StepFrame();
        // One frame of fading in adds 0.01 / 0.15, about 0.067, so the upper bound leaves room for
        // two. A restart from 0 would fall below the lower bound.
        Assert.InRange(beam.beamLevel, faded, faded + 0.15f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Damage_is_per_second_while_the_beam_scans_and_nothing_while_it_fades_out(bool pulsed)
    {
        using var rig = Beam(out var beam, u => u.isPulsed = pulsed);
        var seen = new HashSet<BeamState>();
        if (pulsed) beam.TriggerOnce();
        else beam.StartTriggering();
        for (int frame = 0; frame < 100; frame++)
        {
            // Frame 40 is 0.4 s in, past the fade in, so a held beam is sustaining by now. The
            // remaining 0.6 s covers its fade out, and the full second covers a 0.75 s pulse.
            if (frame == 40) beam.StopTriggering();
            float before = rig.NearDamage;
            rig.Host.StepFrame();
            var state = beam.BeamState;
            seen.Add(state);
            bool scans = state is BeamState.FadingIn or BeamState.Sustaining or BeamState.Pulsing;
            // A scanning frame deals 50 * 0.01 = 0.5, during the fade in as well as at full level,
            // so damage does not scale with the level.
            Assert.Equal(scans ? 50f * Frame : 0f, rig.NearDamage - before, 4);
        }
        var expected = pulsed
            ? new[] { BeamState.Pulsing, BeamState.Off }
            : new[] { BeamState.FadingIn, BeamState.Sustaining, BeamState.FadingOut, BeamState.Off };
        // Sorted on both sides, as this checks which states occur and not their order.
        Assert.Equal(expected.OrderBy(s => s), seen.OrderBy(s => s));
    }

    [Fact]
    public void A_beam_triggered_before_its_first_frame_already_deals_damage_per_second()
    {
        // Set before the scene loads, so the one frame that Make steps already fires the beam.
        using var rig = Beam(out var beam, u => u.triggered = true);
        Assert.Equal(50f * Frame, rig.NearDamage, 4);
    }

    [Fact]
    public void A_pulse_ignores_a_second_fire_and_ends_after_its_duration_with_the_hit_effect_off()
    {
        using var rig = Beam(out var beam, u => u.isPulsed = true);
        int started = 0, stopped = 0;
        beam.onBeamStarted.AddListener(() => started++);
        beam.onBeamStopped.AddListener(() => stopped++);
        beam.StartTriggering();
        rig.Host.StepFrames(3);
        Assert.Equal(BeamState.Off, beam.BeamState); // a pulsed beam fires on actions only

        beam.TriggerOnce();
        float start = beam.beamStateStartTime;
        rig.Host.StepSeconds(0.3f);
        Assert.False(beam.CanTrigger);
        Assert.True(beam.hitEffect!.SceneObject.ActiveSelf);
        // Fired in mid-pulse: the unchanged start time shows that the running pulse is not
        // restarted.
        beam.TriggerOnce();
        Assert.Equal(start, beam.beamStateStartTime);

        Assert.True(rig.Host.StepUntil(() => beam.BeamState == BeamState.Off, 200));
        Assert.Equal(0.75f, rig.Host.Engine.Time.Time - start, 0.02f);
        Assert.True(beam.CanTrigger);
        Assert.Equal(0f, beam.beamLevel);
        Assert.False(beam.hitEffect.SceneObject.ActiveSelf);
        Assert.Equal((1, 1), (started, stopped));
    }

    /// <summary>
    /// Zero and negative times must act as instant changes. The rows zero each fade alone, then
    /// both, then make both negative, and the last one zeroes the pulse.
    /// </summary>
    public static TheoryData<float, float, float, bool> ZeroDurations => new()
    {
        // fade in, fade out, pulse, pulsed
        { 0f, 0.33f, 0.75f, false },
        { 0.15f, 0f, 0.75f, false },
        { 0f, 0f, 0.75f, false },
        { -1f, -1f, 0.75f, false },
        { 0.15f, 0.33f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(ZeroDurations))]
    public void Zero_durations_complete_at_once_and_never_give_nan(float fadeIn, float fadeOut, float pulse, bool pulsed)
    {
        using var rig = Beam(out var beam, u =>
        {
            u.beamFadeInTime = fadeIn;
            u.beamFadeOutTime = fadeOut;
            u.pulseDuration = pulse;
            u.isPulsed = pulsed;
        });
        var levels = new List<float>();
        beam.onBeamLevelSet.AddListener(levels.Add);

        if (pulsed) beam.TriggerOnce();
        else beam.StartTriggering();
        // With no time passing, a zero duration could lead to 0 / 0, which in floats gives NaN
        // without throwing; hence the search for NaN in the recorded levels.
        rig.Host.Engine.Time.TimeScale = 0f; // a frozen frame must not divide by zero
        rig.Host.StepFrames(2);
        rig.Host.Engine.Time.TimeScale = 1f;
        rig.Host.StepFrames(pulsed ? 1 : 40);
        if (pulsed)
        {
            Assert.Equal(BeamState.Off, beam.BeamState);
            Assert.False(beam.hitEffect!.SceneObject.ActiveSelf);
        }
        else
        {
            if (fadeIn <= 0f) Assert.Contains(1f, levels.Take(4));
            Assert.Equal(BeamState.Sustaining, beam.BeamState);
            beam.StopTriggering();
            // An instant fade out gets two frames to reach Off; otherwise 40 frames give 0.4 s for
            // a fade of 0.33 s.
            rig.Host.StepFrames(fadeOut <= 0f ? 2 : 40);
            Assert.Equal(BeamState.Off, beam.BeamState);
        }
        Assert.DoesNotContain(levels, float.IsNaN);
        Assert.False(float.IsNaN(Alpha(beam)));
        Assert.Equal(0f, Alpha(beam));
    }

    [Fact]
    public void The_line_runs_to_the_hit_point_or_to_full_range_and_the_hit_effect_follows()
    {
        using var rig = Beam(out var beam, u => u.range = 50f);
        beam.StartTriggering();
        rig.Host.StepFrames(3);
        var line = beam.lineRenderer!;
        Assert.Equal(Vector3.Zero, line.GetWorldPosition(0));
        // Near is centred at z 10 and is 1 deep, so its front face is at 9.5. The nose at z 2 is
        // passed over because it belongs to the shooter's own body.
        Assert.Equal(new Vector3(0f, 0f, 9.5f), line.GetWorldPosition(1));
        var effect = beam.hitEffect!;
        Assert.True(effect.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, 9.5f), effect.Transform.Position);
        Assert.Equal(-1f, effect.Transform.Forward.Z, 4); // faces along the hit normal

        // Both have to go: with Near alone switched off, the beam would end on Far at 19.5, well
        // within its range of 50.
        rig.Near.SetActive(false);
        rig.Far.SetActive(false);
        rig.Host.StepFrame();
        Assert.Equal(new Vector3(0f, 0f, 50f), line.GetWorldPosition(1));
        Assert.False(effect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hit_point_objects_appear_once_when_a_hit_begins_not_every_frame()
    {
        var spark = new Template("Spark", () => new SceneObject("Spark"));
        using var rig = Beam(out var beam, u => u.hitPointSpawnObjects.Add(spark));
        int Sparks() => rig.Host.Engine.Scenes.FindComponents<HitPointObjectLifetime>().Count;
        beam.StartTriggering();
        rig.Host.StepFrames(30);
        Assert.Equal(1, Sparks());

        rig.Near.SetActive(false); // the beam moves on to the far receiver: a new hit
        rig.Host.StepFrames(30);
        // The first spark is counted again here, so it has to outlive the 60 frames.
        Assert.Equal(2, Sparks());
    }

    [Fact]
    public void A_beam_frame_allocates_nothing_once_warm_in_any_state()
    {
        // Recording is off because the rig's listeners grow a list and build strings, which would
        // be counted as allocations.
        using var rig = Beam(out var beam, record: false);
        beam.StartTriggering();
        rig.Host.StepFrames(30);
        Assert.Equal(BeamState.Sustaining, beam.BeamState);
        // Created outside the measured call, so the array itself is not counted.
        var states = new[] { BeamState.FadingIn, BeamState.Sustaining, BeamState.FadingOut, BeamState.Off, BeamState.Pulsing };
        Assert.Equal(0L, AllocationMeter.MinBytes(() =>
        {
            foreach (var state in states)
            {
                beam.SetBeamState(state);
                // Called directly rather than through the host, which keeps the engine's other
                // frame work out of the measurement.
                for (int i = 0; i < 50; i++) beam.LateUpdate();
            }
        }));
        // Guards against measuring an idle beam: it must have been hitting something.
        Assert.True(rig.NearDamage > 0f);
    }

    [Fact]
    public void The_level_drives_the_override_colour_alpha_and_the_active_audio_volume()
    {
        using var rig = Beam(out var beam, u =>
        {
            u.overrideEffectsColors = true;
            u.effectsColorOverride = new Color(1f, 0f, 0f, 1f);
            u.beamActiveAudio = u.SceneObject.AddComponent<AudioSource>();
            u.beamActiveAudio.Clip = ProceduralClips.EngineHum();
            u.maxBeamActiveAudioVolume = 0.8f;
        });
        // Make has already loaded the scene and stepped a frame, so the clip is running here,
        // silent at level 0.
        var audio = beam.beamActiveAudio!;
        Assert.True(audio.Loop);
        Assert.True(audio.IsPlaying);
        Assert.Equal(0f, audio.Volume);

        beam.StartTriggering();
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), beam.lineRenderer!.Material.GetColor(Material.ColorName));
        Assert.Equal(0.8f, audio.Volume, 4);

        // The cap halves the level, so alpha drops to 0.5 and volume to 0.8 * 0.5 = 0.4.
        beam.MaxBeamLevel = 0.5f;
        rig.Host.StepFrame();
        Assert.Equal(0.5f, Alpha(beam));
        Assert.Equal(0.4f, audio.Volume, 4);
    }
}
