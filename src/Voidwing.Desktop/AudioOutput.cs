using System.Runtime.InteropServices;
using Raylib_cs;
using Voidwing.Platform;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>
/// Plays the engine's mixed audio through one raylib stream (44.1 kHz stereo floats), refilled from the main thread
/// each frame. Without an audio device it logs one warning and stays silent.
/// </summary>
internal sealed unsafe partial class AudioOutput : IDisposable
{
    public const string NoDeviceWarning = "No audio device found: running without sound.";
    private const int Rate = 44100;
    private const int BufferFrames = 2048;

    private readonly AudioSystem system;
    private readonly AudioMixer mixer;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private readonly bool active;
    private AudioStream stream;

    public AudioOutput(Engine engine)
    {
        system = AudioSystem.Of(engine);
        mixer = new AudioMixer(system) { OutputRate = Rate };
        SilenceAlsa();
        SetTraceLogLevel(TraceLogLevel.None);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Warning(NoDeviceWarning);
            return;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = LoadAudioStream(Rate, 32, 2);
        PlayAudioStream(stream);
        active = true;
        system.OutputActive = true;
    }

    public bool Active => active;

    /// <summary>Refills the stream's free buffers from the mixer.</summary>
    public void Pump()
    {
        if (!active) return;
        while (IsAudioStreamProcessed(stream))
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (active)
        {
            system.OutputActive = false;
            UnloadAudioStream(stream);
            CloseAudioDevice();
        }
        else if (IsAudioDeviceReady())
        {
            CloseAudioDevice();
        }
    }

    // ALSA prints its own error lines when there is no sound card; a handler that ignores them keeps the output to one warning.
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing to silence.
        }
    }
}
