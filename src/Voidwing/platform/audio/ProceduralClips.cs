namespace Voidwing.Platform;

/// <summary>The game's sounds, synthesised in code: laser, explosion, engine hum, lock beep and a music loop.</summary>
public static class ProceduralClips
{
    public const int SampleRate = 22050;

    /// <summary>A falling zap, 0.25 s.</summary>
    public static AudioClip Laser()
    {
        int n = Frames(0.25f);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = 1800f * MathF.Exp(-t * 7.5f) + 250f;
            phase += 2 * Math.PI * f / SampleRate;
            float tone = (float)(Math.Sin(phase) + 0.35 * Math.Sin(phase * 2) + 0.2 * Math.Sign(Math.Sin(phase * 0.5)));
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 14f);
            s[i] = tone * env * 0.45f;
        }
        return new AudioClip("Laser", SampleRate, s);
    }

    /// <summary>A rumbling blast with a low thump, 1.4 s.</summary>
    public static AudioClip Explosion()
    {
        int n = Frames(1.4f);
        var s = new float[n];
        var rng = new Random(1234);
        float low = 0f, lower = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // Two one-pole low-pass stages whose cut-off falls as the blast dies.
            float k = 0.02f + 0.25f * MathF.Exp(-t * 4f);
            low += (noise - low) * k;
            lower += (low - lower) * k;
            float thump = MathF.Sin(2f * MathF.PI * (55f - 20f * t) * t) * MathF.Exp(-t * 6f);
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 2.6f);
            s[i] = Math.Clamp((lower * 3.2f + thump * 0.8f) * env, -1f, 1f) * 0.8f;
        }
        return new AudioClip("Explosion", SampleRate, s);
    }

    /// <summary>A steady engine drone that loops without a seam, 2 s.</summary>
    public static AudioClip EngineHum()
    {
        int n = Frames(2f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            // Whole-number frequencies complete their cycles in 2 s, so the end meets the start.
            float wobble = 1f + 0.15f * MathF.Sin(2f * MathF.PI * 1f * t);
            float v = MathF.Sin(2f * MathF.PI * 55f * t) * 0.5f
                      + MathF.Sin(2f * MathF.PI * 110f * t) * 0.3f * wobble
                      + MathF.Sin(2f * MathF.PI * 166f * t) * 0.12f
                      + MathF.Sin(2f * MathF.PI * 221f * t) * 0.06f;
            s[i] = v * 0.45f;
        }
        return new AudioClip("EngineHum", SampleRate, s);
    }

    /// <summary>One short beep followed by silence (0.3 s): looped, it beeps steadily.</summary>
    public static AudioClip LockBeep()
    {
        int n = Frames(0.3f);
        var s = new float[n];
        int beep = Frames(0.09f);
        for (int i = 0; i < beep; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (0.09f - t) / 0.01f);
            s[i] = MathF.Sin(2f * MathF.PI * 1320f * t) * env * 0.4f;
        }
        return new AudioClip("LockBeep", SampleRate, s);
    }

    /// <summary>An 8-second loop of four chords with bass and arpeggio.</summary>
    public static AudioClip MusicLoop()
    {
        const float chordLength = 2f;
        int n = Frames(chordLength * 4);
        var s = new float[n];
        // A minor, F major, C major, G major (MIDI note numbers).
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int c = 0; c < chords.Length; c++)
        {
            int start = Frames(c * chordLength);
            int len = Frames(chordLength);
            var chord = chords[c];
            for (int i = 0; i < len && start + i < n; i++)
            {
                float t = (float)i / SampleRate;
                float edge = MathF.Min(1f, MathF.Min(t / 0.03f, (chordLength - t) / 0.03f));
                float pad = 0f;
                foreach (int note in chord)
                {
                    float f = Midi(note);
                    pad += MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(2f * MathF.PI * f * 2.003f * t);
                }
                pad *= 0.06f * edge;
                float bass = MathF.Sin(2f * MathF.PI * Midi(chord[0] - 12) * t) * 0.22f * edge;
                // Eighth-note arpeggio at 120 beats per minute.
                int step = (int)(t / 0.25f);
                float stepT = t - step * 0.25f;
                float arpF = Midi(chord[step % 3] + 12);
                float arp = MathF.Sin(2f * MathF.PI * arpF * t) * MathF.Exp(-stepT * 12f) * 0.12f * edge;
                s[start + i] = pad + bass + arp;
            }
        }
        return new AudioClip("MusicLoop", SampleRate, s);
    }

    private static int Frames(float seconds) => (int)(seconds * SampleRate);

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
