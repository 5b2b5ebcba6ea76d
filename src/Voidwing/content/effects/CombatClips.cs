/*
 * Each clip method fills a float buffer sample by sample with tones shaped by an envelope, then
 * wraps it in an AudioClip. Where noise is used, its generator is created inside the method with a
 * fixed seed, so no state passes from one call to the next. CombatEffects calls each of them once
 * in its constructor and keeps the results.
 */
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The fight's sounds, synthesised in code: gun shot, missile launch, hull and shield hits, lock warning.</summary>
public static class CombatClips
{
    public const int SampleRate = ProceduralClips.SampleRate;

    /// <summary>A short, bright blaster crack, 0.14 s.</summary>
    public static AudioClip GunShot()
    {
        var s = new float[Frames(0.14f)];
        var rng = new RandomSource(17);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 2400f * MathF.Exp(-t * 30f) + 380f;
            // The pitch falls from 2780 Hz to about 416 Hz at 0.14 s, so the phase is summed step
            // by step to keep the wave continuous.
            phase += 2 * Math.PI * f / SampleRate;
            // The sign of the sine at half phase adds a square wave one octave lower.
            float tone = (float)Math.Sin(phase) + 0.4f * MathF.Sign((float)Math.Sin(phase * 0.5));
            float noise = rng.Range(-1f, 1f) * MathF.Exp(-t * 60f);
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 26f);
            // The peak is at most (1.4 * 0.6 + 0.5) * 0.4, about 0.54, inside the -1 to 1 range.
            s[i] = (tone * 0.6f + noise * 0.5f) * env * 0.4f;
        }
        return new AudioClip("GunShot", SampleRate, s);
    }

    /// <summary>A rising whoosh with a rocket hiss, 0.9 s.</summary>
    public static AudioClip MissileLaunch()
    {
        var s = new float[Frames(0.9f)];
        var rng = new RandomSource(29);
        float low = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // A one-pole low-pass: each sample moves 18% of the way to fresh noise, which dulls
            // the hiss.
            low += (rng.Range(-1f, 1f) - low) * 0.18f;
            float f = 90f + 260f * t;
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 2.8f);
            // The bound here is (1.6 + 0.35) * 0.5 = 0.975, so raising either weight can push
            // samples past 1.
            s[i] = (low * 1.6f + (float)Math.Sin(phase) * 0.35f) * env * 0.5f;
        }
        return new AudioClip("MissileLaunch", SampleRate, s);
    }

    /// <summary>A metallic clang of a bolt on armour, 0.3 s.</summary>
    public static AudioClip HullHit()
    {
        var s = new float[Frames(0.3f)];
        var rng = new RandomSource(41);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The ratio of the two pitches is about 2.27, not a whole number, which makes the ring
            // metallic instead of a musical note.
            float ring = MathF.Sin(2f * MathF.PI * 523f * t) * 0.5f + MathF.Sin(2f * MathF.PI * 1187f * t) * 0.3f;
            float noise = rng.Range(-1f, 1f) * MathF.Exp(-t * 45f);
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 14f);
            s[i] = (ring + noise) * env * 0.4f;
        }
        return new AudioClip("HullHit", SampleRate, s);
    }

    /// <summary>A soft electric fizz of a bolt on the shield, 0.35 s.</summary>
    public static AudioClip ShieldHit()
    {
        var s = new float[Frames(0.35f)];
        var rng = new RandomSource(53);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float buzz = MathF.Sin(2f * MathF.PI * (220f + 40f * MathF.Sin(2f * MathF.PI * 30f * t)) * t);
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 9f);
            s[i] = (buzz * 0.5f + rng.Range(-1f, 1f) * 0.25f) * env * 0.35f;
        }
        return new AudioClip("ShieldHit", SampleRate, s);
    }

    /// <summary>Two quick alternating tones and a pause (0.5 s): looped, the missile-lock warning.</summary>
    public static AudioClip LockWarning()
    {
        var s = new float[Frames(0.5f)];
        int tone = Frames(0.12f);
        // Only the first 0.24 s is written; the rest of the buffer keeps its initial zeros and is
        // the pause before the loop repeats.
        for (int i = 0; i < 2 * tone; i++)
        {
            float t = (float)(i % tone) / SampleRate;
            float f = i < tone ? 880f : 660f;
            // A 4 ms rise and a 10 ms fall to zero keep both tones from clicking at their edges.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (0.12f - t) / 0.01f);
            s[i] = (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sign(MathF.Sin(2f * MathF.PI * f * t))) * env * 0.3f;
        }
        return new AudioClip("LockWarning", SampleRate, s);
    }

    private static int Frames(float seconds) => (int)(seconds * SampleRate);
}
