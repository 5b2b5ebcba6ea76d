namespace Voidwing.Platform;

/// <summary>
/// Game clock. Game time advances by the frame time (capped at <see cref="MaximumDeltaTime"/>) times
/// <see cref="TimeScale"/>; a time scale of 0 freezes game time, game-time waits and physics.
/// Inside a physics step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>Game time since start, in seconds.</summary>
    public float Time { get; internal set; }

    /// <summary>Game time of this frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Game time of this frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time at the last physics step.</summary>
    public float FixedTime { get; internal set; }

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
}
