/*
 * Computes the clip's samples in one pass: 0.08 s at 990 Hz, 0.05 s of silence, then 0.08 s at
 * 1320 Hz, 0.21 s in all.
 */
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The HUD's procedural warning clip: two short square-ish beeps, played while the player is locked or a missile is inbound.</summary>
public static class HudWarningTone
{
    public const string ClipName = "HudLockWarningTone";

    public static AudioClip Create()
    {
        const int rate = ProceduralClips.SampleRate;
        const float beep = 0.08f, gap = 0.05f;
        int n = (int)(rate * (2f * beep + gap));
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            bool second = t >= beep + gap;
            float local = second ? t - beep - gap : t;
            // Samples in the gap keep the new array's zeros.
            if (!second && t >= beep) continue;
            float f = second ? 1320f : 990f;
            phase += 2 * Math.PI * f / rate;
            float tone = (float)(Math.Sin(phase) + 0.3 * Math.Sin(phase * 3));
            // Rises over 4 ms and falls over 10 ms, so neither beep clicks at its ends; at local =
            // 0.002 the gain is 0.5.
            float env = MathF.Min(1f, local / 0.004f) * MathF.Min(1f, (beep - local) / 0.01f);
            s[i] = tone * env * 0.3f;
        }
        return new AudioClip(ClipName, rate, s);
    }
}
