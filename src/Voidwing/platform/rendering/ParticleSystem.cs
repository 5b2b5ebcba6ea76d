using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Emits and simulates particles in game time: a rate per second and bursts within a cycle of
/// <see cref="Duration"/> seconds, lifetime, speed, size and colour over life, drag and gravity. Drawn as
/// camera-facing quads with its material (additive by default). Over a particle's life its size is the start size
/// times a blend from 1 to <see cref="EndSizeMultiplier"/> times <see cref="SizeOverLifetime"/>, and its colour a
/// blend from the start colour to <see cref="EndColor"/> times <see cref="ColorOverLifetime"/>; the curve and
/// gradient are identities by default.
/// </summary>
[ExecutionOrder(1000)]
public sealed class ParticleSystem : Renderer
{
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float cycleTime;
    private float emitDebt;
    private int nextBurst;
    private bool emitting;
    private Random? random;
    private AnimationCurve sizeOverLifetime = RendererCurves.ConstantOne();
    private Gradient colorOverLifetime = new();

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    public float StartLifetime { get; set; } = 1f;

    /// <summary>Random spread of the lifetime, speed and size: each varies by up to this fraction either way.</summary>
    public float Variation { get; set; } = 0.25f;

    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>
    /// Size factor by normalised age (0 to 1), on top of the 1 to <see cref="EndSizeMultiplier"/> blend; constant 1 by
    /// default.
    /// </summary>
    public AnimationCurve SizeOverLifetime
    {
        get => sizeOverLifetime;
        set => sizeOverLifetime = RendererCurves.OrConstantOne(value, this, nameof(SizeOverLifetime));
    }

    /// <summary>
    /// Colour factor by normalised age, on top of the blend to <see cref="EndColor"/>; white and opaque by default.
    /// With <see cref="EndColor"/> equal to the start colour the gradient alone tints and fades.
    /// </summary>
    public Gradient ColorOverLifetime
    {
        get => colorOverLifetime;
        set => colorOverLifetime = RendererCurves.OrWhite(value, this, nameof(ColorOverLifetime));
    }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts of each cycle, in time order.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; }
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Acceleration in world units per second squared (world space).</summary>
    public Vector3 Gravity { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seed of the system's random numbers; 0 picks one at random.</summary>
    public int RandomSeed { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Emitting now (playing and inside its cycle).</summary>
    public bool IsEmitting => IsPlaying && emitting;

    /// <summary>Playing or still has live particles.</summary>
    public bool IsAlive => IsEmitting || count > 0;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Awake()
    {
        random = RandomSeed != 0 ? new Random(RandomSeed) : new Random();
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (IsPlaying && emitting) return;
        IsPlaying = true;
        emitting = true;
        cycleTime = 0f;
        emitDebt = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int n)
    {
        random ??= RandomSeed != 0 ? new Random(RandomSeed) : new Random();
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++) Spawn(toWorld);
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p)
        => SimulationSpace == SimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void LateUpdate()
    {
        float dt = UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
        if (IsPlaying && emitting) AdvanceEmission(dt);
    }

    private void AdvanceEmission(float dt)
    {
        cycleTime += dt;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= cycleTime)
        {
            for (int i = 0; i < Bursts[nextBurst].Count; i++) Spawn(toWorld);
            nextBurst++;
        }
        emitDebt += EmissionRate * dt;
        int n = (int)emitDebt;
        emitDebt -= n;
        for (int i = 0; i < n; i++) Spawn(toWorld);
        if (cycleTime >= Duration)
        {
            if (Loop)
            {
                cycleTime -= Duration;
                nextBurst = 0;
            }
            else
            {
                emitting = false;
                IsPlaying = false;
            }
        }
    }

    private void Simulate(float dt)
    {
        float keep = MathF.Max(0f, 1f - Drag * dt);
        Vector3 g = Gravity;
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity = p.Velocity * keep + g * dt;
            p.Position += p.Velocity * dt;
            Refresh(ref p);
        }
    }

    private void Refresh(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Size = p.StartSize * Mathx.LerpUnclamped(1f, EndSizeMultiplier, t) * sizeOverLifetime.Evaluate(t);
        p.Color = Color.Lerp(p.StartColor, EndColor, t) * colorOverLifetime.Evaluate(t);
    }

    private void Spawn(in Matrix4x4 toWorld)
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(16, particles.Length * 2)));
        var rng = random!;
        Vector3 dir, pos;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection(rng);
                pos = dir * (ShapeRadius * MathF.Cbrt((float)rng.NextDouble()));
                break;
            case ParticleShape.Cone:
            {
                float maxAngle = Mathx.Clamp(ConeAngle, 0f, 180f) * Mathx.Deg2Rad;
                float cosA = 1f - (float)rng.NextDouble() * (1f - MathF.Cos(maxAngle));
                float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
                float phi = (float)rng.NextDouble() * 2f * MathF.PI;
                dir = new Vector3(sinA * MathF.Cos(phi), sinA * MathF.Sin(phi), cosA);
                float r = ShapeRadius * MathF.Sqrt((float)rng.NextDouble());
                float phi2 = (float)rng.NextDouble() * 2f * MathF.PI;
                pos = new Vector3(r * MathF.Cos(phi2), r * MathF.Sin(phi2), 0f);
                break;
            }
            default:
                dir = RandomDirection(rng);
                pos = Vector3.Zero;
                break;
        }
        float Vary(float v) => v * (1f + Variation * (2f * (float)rng.NextDouble() - 1f));
        var p = new Particle
        {
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Vary(StartLifetime)),
            StartSize = MathF.Max(0f, Vary(StartSize)),
            StartColor = StartColor,
        };
        Vector3 velocity = dir * Vary(StartSpeed);
        if (SimulationSpace == SimulationSpace.World)
        {
            p.Position = Vector3.Transform(pos, toWorld);
            p.Velocity = Vector3.TransformNormal(velocity, toWorld);
        }
        else
        {
            p.Position = pos;
            p.Velocity = velocity;
        }
        Refresh(ref p);
        particles[count++] = p;
    }

    private static Vector3 RandomDirection(Random rng)
    {
        float z = 2f * (float)rng.NextDouble() - 1f;
        float phi = (float)rng.NextDouble() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(WorldPosition(particles[0]), default);
            float size = 0f;
            for (int i = 0; i < count; i++)
            {
                b = b.Encapsulate(WorldPosition(particles[i]));
                size = MathF.Max(size, particles[i].Size);
            }
            return new Bounds(b.Center, b.Extents + new Vector3(size * 0.5f));
        }
    }
}
