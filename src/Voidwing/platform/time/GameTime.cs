namespace Voidwing.Platform;

/// <summary>
/// Game clock. Game time advances by the frame time (capped at <see cref="MaximumDeltaTime"/>) times
/// <see cref="TimeScale"/>; a time scale of 0 freezes game time, game-time waits and physics.
/// Inside a physics step <see cref="DeltaTime"/> reads the fixed step.
/// Accumulated times are kept in double so that they stay exact over long runs; the float properties round
/// them for callers that only show or difference nearby times. Compare times with the double accessors.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>Game time since start, in seconds (rounded; see <see cref="TimeAsDouble"/>).</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Game time since start, in seconds.</summary>
    public double TimeAsDouble { get; internal set; }

    /// <summary>Game time of this frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Game time of this frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real time since start, in seconds (rounded; see <see cref="UnscaledTimeAsDouble"/>).</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time at the last physics step (rounded; see <see cref="FixedTimeAsDouble"/>).</summary>
    public float FixedTime => (float)FixedTimeAsDouble;

    public double FixedTimeAsDouble { get; internal set; }

    public int FrameCount { get; internal set; }

    public int FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Physics step length in seconds (0.02 default).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value >= 0.0005f ? value : 0.02f;
    }

    /// <summary>Longest frame counted as game time; a longer frame is slowed down rather than stepped many times.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Cap on physics steps in one frame; steps beyond it are dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    /// <summary>Starts a frame of the given real duration (finite, not negative).</summary>
    internal void BeginFrame(float frameSeconds)
    {
        UnscaledDeltaTime = frameSeconds;
        UnscaledTimeAsDouble += frameSeconds;
        FrameDeltaTime = MathF.Min(frameSeconds, MaximumDeltaTime) * TimeScale;
        TimeAsDouble += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>
    /// Advances the physics clock by one step if game time has reached it; false when this frame needs no more
    /// steps. <paramref name="stepsThisFrame"/> counts the steps taken; past the cap the physics clock jumps to
    /// game time and the remaining steps are dropped.
    /// </summary>
    internal bool TryBeginFixedStep(ref int stepsThisFrame)
    {
        double step = fixedDeltaTime;
        // Tolerance for frame times that are a whole number of steps but round just short of it.
        if (FixedTimeAsDouble + step > TimeAsDouble + 1e-7) return false;
        if (stepsThisFrame >= MaxFixedStepsPerFrame)
        {
            FixedTimeAsDouble = TimeAsDouble;
            return false;
        }
        stepsThisFrame++;
        FixedTimeAsDouble += step;
        FixedStepCount++;
        return true;
    }
}
