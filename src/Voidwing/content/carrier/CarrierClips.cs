/*
 * Computes each clip sample by sample from sine waves and filtered or raw noise, shaped by
 * envelopes over time. Fixed or caller-given seeds drive the noise, and CarrierAssets makes the
 * clips once and shares them.
 */
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The carrier's sounds, synthesised in code: boots on the deck plates, the catapult and the deck clamps.</summary>
public static class CarrierClips
{
    public const int SampleRate = ProceduralClips.SampleRate;

    /// <summary>A short, dull step on metal, 0.12 s; the seed varies its pitch and grit.</summary>
    public static AudioClip Footstep(int seed)
    {
        var s = new float[Frames(0.12f)];
        var rng = new RandomSource(seed);
        float pitch = rng.Range(150f, 210f);
        float low = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // One-pole low-pass: each sample moves a quarter of the way to new noise, which dulls
            // the hiss.
            low += (rng.Range(-1f, 1f) - low) * 0.25f;
            // Phase is summed step by step so the pitch can slide without clicks; it falls to 76%
            // by the end, for example 200 Hz to 152 Hz.
            phase += 2 * Math.PI * pitch * (1f - t * 2f) / SampleRate;
            // A 3 ms attack avoids a click at the start, and the decay leaves about 1% at 0.12 s.
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 38f);
            s[i] = ((float)Math.Sin(phase) * 0.6f + low * 0.9f) * env * 0.35f;
        }
        return new AudioClip("Footstep" + seed, SampleRate, s);
    }

    /// <summary>A rising roar with a mechanical rattle, 2.6 s, ending in a thump as the shuttle stops.</summary>
    public static AudioClip Catapult()
    {
        var s = new float[Frames(2.6f)];
        var rng = new RandomSource(41);
        float low = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The filter opens from 0.05 to 0.15 over the clip, so the roar brightens.
            low += (rng.Range(-1f, 1f) - low) * (0.05f + 0.1f * t / 2.6f);
            // 6.76 is 2.6 squared, so the pitch climbs from 55 Hz to 165 Hz at the end; change it
            // together with the length.
            float f = 55f + 110f * t * t / 6.76f;
            phase += 2 * Math.PI * f / SampleRate;
            float rattle = MathF.Sign((float)Math.Sin(phase * 3.0)) * 0.12f;
            // Swells to full level at 2.45 s, then dies away quickly under the thump, whose sine
            // starts from zero at that moment.
            float env = MathF.Min(1f, t / 0.2f) * (t < 2.45f ? 0.5f + 0.5f * t / 2.45f : MathF.Exp(-(t - 2.45f) * 25f));
            float thump = t > 2.45f ? (float)Math.Sin(2 * Math.PI * 60f * (t - 2.45f)) * MathF.Exp(-(t - 2.45f) * 18f) : 0f;
            s[i] = ((low * 1.8f + (float)Math.Sin(phase) * 0.3f + rattle) * env + thump) * 0.45f;
        }
        return new AudioClip("Catapult", SampleRate, s);
    }

    /// <summary>Two heavy clanks, 0.5 s.</summary>
    public static AudioClip Clamp()
    {
        var s = new float[Frames(0.5f)];
        var rng = new RandomSource(53);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float v = 0f;
            for (int k = 0; k < 2; k++)
            {
                float start = k * 0.18f;
                // The second clank joins at 0.18 s, when the first has faded to about 2%.
                if (t < start) continue;
                float u = t - start;
                v += ((float)Math.Sin(2 * Math.PI * 320f * u) * 0.5f + (float)Math.Sin(2 * Math.PI * 97f * u) + rng.Range(-0.4f, 0.4f))
                    * MathF.Exp(-u * 22f);
            }
            s[i] = v * 0.3f;
        }
        return new AudioClip("Clamp", SampleRate, s);
    }

    /// <summary>
    /// Rounds down to whole samples.
    /// </summary>
    private static int Frames(float seconds) => (int)(seconds * SampleRate);
}
