using System.Numerics;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Platform.Rendering;

public class ParticleSystemTests
{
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
        host.StepFrames(29);
        Particle p = ps.Particles[0];
        Assert.InRange(p.NormalizedAge, 0.45f, 0.55f);
        Assert.InRange(p.Size, 2f * 1.9f, 2f * 2.1f);
        Assert.InRange(p.Color.A, 0.45f, 0.55f);
        Assert.InRange(p.Color.G, 0.45f, 0.55f);

        host.StepFrames(32);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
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

        host.Engine.Time.TimeScale = 0f;
        host.StepFrames(30);
        Assert.Equal(0, ps.ParticleCount);

        host.Engine.Time.TimeScale = 1f;
        host.StepFrames(20);
        Assert.InRange(ps.ParticleCount, 9, 10);
        host.StepFrames(45);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        host.StepFrames(35);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Emit_respects_the_particle_cap_and_world_space_particles_stay_behind()
    {
        var (host, ps) = Host(p =>
        {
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
        Assert.Equal(Vector3.Zero, ps.WorldPosition(ps.Particles[0]));
    }
}
