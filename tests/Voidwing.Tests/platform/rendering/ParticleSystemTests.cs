/*
 * Checks particle emission, ageing, size, colour and limits by stepping a headless host at 60
 * frames per second. Host builds one emitter with a fixed seed and no variation, so particles of
 * one age are alike and the first can stand for the rest. Each test passes its settings as a
 * callback, steps the frames and compares the particles with blends worked out from their age. The
 * caller owns the returned host and disposes it through a using variable.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Platform.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The settings run after the seed and variation are set, so a test may override them, and
    /// before the object joins the scene, so they are in place when the system starts.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Host(Action<ParticleSystem> setup)
    {
        ParticleSystem? ps = null;
        var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Emitter");
            ps = obj.AddComponent<ParticleSystem>();
            ps.RandomSeed = 7;
            ps.Variation = 0f;
            setup(ps);
            scene.Add(obj);
        });
        return (host, ps!);
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_grows_and_fades_over_it()
    {
        var (host, ps) = Host(p =>
        {
            p.EmissionRate = 0f;
            p.Loop = false;
            p.Duration = 5f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.EndSizeMultiplier = 3f;
            p.StartColor = Color.White;
            p.EndColor = new Color(1f, 0f, 0f, 0f);
        });
        using var _ = host;

        host.StepFrame();
        Assert.Equal(40, ps.ParticleCount);
        // Together with the first step this makes 30 frames, half of the one-second life. The
        // ranges below leave room for about three frames either way.
        host.StepFrames(29);
        Particle p = ps.Particles[0];
        Assert.InRange(p.NormalizedAge, 0.45f, 0.55f);
        // Half way from 1 to 3 is a factor of 2, so the size is about 4.
        Assert.InRange(p.Size, 2f * 1.9f, 2f * 2.1f);
        Assert.InRange(p.Color.A, 0.45f, 0.55f);
        // Green goes from 1 in white to 0 in red, so it passes 0.5 at half life.
        Assert.InRange(p.Color.G, 0.45f, 0.55f);

        // 62 frames in all, just past the life of 60. The system still counts as emitting because
        // its 5 s duration has not ended.
        host.StepFrames(32);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Size_curve_and_colour_gradient_multiply_the_start_to_end_blends()
    {
        var (host, ps) = Host(p =>
        {
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 10));
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.EndSizeMultiplier = 3f;
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.StartColor = Color.White;
            p.EndColor = new Color(1f, 0f, 0f, 1f);
            p.ColorOverLifetime = new Gradient(
                new[] { new GradientColorKey(new Color(1f, 1f, 0f), 0f), new GradientColorKey(new Color(1f, 1f, 0f), 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        });
        using var _ = host;

        host.StepFrames(30);
        Particle p = ps.Particles[0];
        // The exact age is taken from the particle, so the formulas below hold to four decimals
        // whichever frame it was born in.
        float t = p.NormalizedAge;
        Assert.InRange(t, 0.45f, 0.55f);
        // Size: start 2 x blend (1 -> 3) x curve (1 -> 0); at half life 2 x 2 x 0.5.
        Assert.Equal(2f * (1f + 2f * t) * (1f - t), p.Size, 4);
        Assert.InRange(p.Size, 1.9f, 2.1f);
        // Colour: blend white -> red, times yellow fading out.
        Assert.Equal(1f, p.Color.R, 4);
        // Green falls through the start-to-end blend alone, as the gradient keeps it at 1. Alpha
        // falls through the gradient alone, as both blend ends are opaque.
        Assert.Equal(1f - t, p.Color.G, 4);
        Assert.Equal(0f, p.Color.B, 4);
        Assert.Equal(1f - t, p.Color.A, 4);
    }

    [Fact]
    public void Simulating_with_curves_and_gradients_allocates_nothing_per_frame()
    {
        var (host, ps) = Host(p =>
        {
            p.EmissionRate = 200f;
            p.StartLifetime = 0.5f;
            p.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(1f, 0.3f));
            p.ColorOverLifetime = new Gradient(
                new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0.5f, 0f), 0.5f) },
                new[] { new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        });
        using var _ = host;

        // Warms up for two seconds so that buffers have grown and the number of particles has
        // settled near 200 × 0.5 = 100.
        host.StepFrames(120);
        // Guards against a zero that would only mean there was nothing to simulate.
        Assert.True(ps.ParticleCount > 50);
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(60)));
    }

    [Fact]
    public void Null_curve_or_gradient_falls_back_to_the_identity_with_a_warning()
    {
        var (host, ps) = Host(p =>
        {
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.StartSize = 2f;
            p.StartColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            p.EndColor = p.StartColor;
        });
        using var _ = host;
        // Capturing starts after the setup, so the two warnings counted below come from the two
        // null assignments.
        using var log = Log.Capture();

        ps.SizeOverLifetime = null!;
        ps.ColorOverLifetime = null!;
        host.StepFrames(10);

        Assert.Equal(2, log.Warnings.Count());
        // Size and colour equal their start values, so both replacements multiply by one.
        Assert.Equal(2f, ps.Particles[0].Size, 4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), ps.Particles[0].Color);
    }

    [Fact]
    public void Rate_emission_follows_game_time_and_stops_after_a_non_looping_cycle()
    {
        var (host, ps) = Host(p =>
        {
            p.EmissionRate = 30f;
            p.Loop = false;
            p.Duration = 1f;
            p.StartLifetime = 0.5f;
        });
        using var _ = host;

        // With game time stopped, 30 frames may not emit anything, which shows that emission does
        // not count frames.
        host.Engine.Time.TimeScale = 0f;
        host.StepFrames(30);
        Assert.Equal(0, ps.ParticleCount);

        host.Engine.Time.TimeScale = 1f;
        host.StepFrames(20);
        // 20 frames are a third of a second, which makes 10 particles at 30 per second. 9 allows
        // for a last one lost to rounding.
        Assert.InRange(ps.ParticleCount, 9, 10);
        // 65 frames are past the one-second cycle, so emission has ended, but the particles born
        // near its end live on until about frame 90.
        host.StepFrames(45);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        // At frame 100 the last particle is gone as well, and only then does IsAlive turn false.
        host.StepFrames(35);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Emit_respects_the_particle_cap_and_world_space_particles_stay_behind()
    {
        var (host, ps) = Host(p =>
        {
            // Keeps the system from emitting by itself, so the count comes from Emit alone.
            p.PlayOnAwake = false;
            p.MaxParticles = 25;
            p.StartSpeed = 0f;
            p.StartLifetime = 10f;
            p.Shape = ParticleShape.Point;
        });
        using var _ = host;

        ps.Emit(100);
        Assert.Equal(25, ps.ParticleCount);
        ps.Transform.Position = new Vector3(50f, 0f, 0f);
        host.StepFrame();
        // Born at the origin with no speed, the particle must stay there although its emitter has
        // moved 50 units away.
        Assert.Equal(Vector3.Zero, ps.WorldPosition(ps.Particles[0]));
    }
}
