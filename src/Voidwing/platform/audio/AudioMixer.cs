using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Mixes an engine's playing sources into interleaved stereo floats: resampling by clip rate and pitch, volume,
/// the group's volume, master volume and mute, and for 3D sources distance fall-off and constant-power panning relative to the listener.
/// Advances the sources' positions; clips that end stop their source unless looped.
/// </summary>
public sealed class AudioMixer
{
    private readonly AudioSystem system;

    public AudioMixer(AudioSystem system)
    {
        this.system = system;
    }

    public int OutputRate { get; set; } = 44100;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with the next frames.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        var sources = system.Sources;
        Transform? listener = system.ListenerTransform;
        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            if (src.IsHeld || (!src.HasMainVoice && src.OneShotCount == 0)) continue;
            Gains(src, listener, out float left, out float right);
            double step = src.Pitch > 0f ? src.Pitch : 0.0;
            if (src.HasMainVoice)
            {
                ref AudioVoice v = ref src.MainVoice;
                v.Loop = src.Loop;
                if (MixVoice(ref v, stereo, frames, step, left, right)) src.EndMainVoice();
            }
            var shots = src.OneShots;
            for (int i = 0; i < shots.Length; i++) MixVoice(ref shots[i], stereo, frames, step, left * shots[i].Gain, right * shots[i].Gain);
            src.RemoveFinishedOneShots();
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>Mixes one voice; true when it reached its end.</summary>
    private bool MixVoice(ref AudioVoice v, Span<float> stereo, int frames, double pitch, float left, float right)
    {
        var samples = v.Clip.Samples;
        int n = samples.Length;
        if (n == 0) return true;
        double step = pitch * v.Clip.SampleRate / OutputRate;
        double pos = v.Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.Loop) { v.Position = n; return true; }
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : (v.Loop ? 0 : i0);
            float frac = (float)(pos - i0);
            float sample = samples[i0] + (samples[i1] - samples[i0]) * frac;
            stereo[2 * f] += sample * left;
            stereo[2 * f + 1] += sample * right;
            pos += step;
        }
        if (pos >= n && !v.Loop) { v.Position = n; return true; }
        v.Position = v.Loop ? pos % n : pos;
        return false;
    }

    /// <summary>Left and right gains of a source: volumes, then distance and pan in proportion to its spatial blend.</summary>
    public void Gains(AudioSource src, Transform? listener, out float left, out float right)
    {
        float gain = src.Mute || system.Muted ? 0f : src.Volume * system.BusVolume(src.Bus) * system.MasterVolume;
        float blend = Mathx.Clamp01(src.SpatialBlend);
        float pan = 0f;
        if (blend > 0f && listener != null)
        {
            Vector3 d = src.Transform.Position - listener.Position;
            float dist = d.Length();
            float att = dist > src.MaxDistance ? 0f : src.MinDistance / MathF.Max(dist, MathF.Max(1e-3f, src.MinDistance));
            gain *= Mathx.LerpUnclamped(1f, att, blend);
            if (dist > 1e-4f) pan = Vector3.Dot(d / dist, listener.Right) * blend;
        }
        float angle = (pan + 1f) * MathF.PI * 0.25f;
        left = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        right = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
    }

    /// <summary>Moves a source's voices on by real seconds without producing sound (no output device).</summary>
    internal static void Advance(AudioSource src, float seconds)
    {
        double step = Math.Max(0f, src.Pitch) * seconds;
        if (src.HasMainVoice)
        {
            ref AudioVoice v = ref src.MainVoice;
            v.Loop = src.Loop;
            v.Position += step * v.Clip.SampleRate;
            if (v.Position >= v.Clip.Frames)
            {
                if (v.Loop && v.Clip.Frames > 0) v.Position %= v.Clip.Frames;
                else src.EndMainVoice();
            }
        }
        var shots = src.OneShots;
        for (int i = 0; i < shots.Length; i++) shots[i].Position += step * shots[i].Clip.SampleRate;
        src.RemoveFinishedOneShots();
    }
}
