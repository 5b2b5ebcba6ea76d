namespace Kelm.Corvane;

/// <summary>When a collision scanner sweeps: every few frames, every so often, or only when asked.</summary>
public enum HitScanIntervalType
{
    FrameInterval = 0,
    TimeInterval = 1,
    Manual = 2,
}
