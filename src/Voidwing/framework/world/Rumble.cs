using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>One timed rumble: a level that follows a curve over a duration of game time from its start.</summary>
public class Rumble
{
    /// <summary>Weaken by the distance from the listener.</summary>
    public bool distanceBased;

    /// <summary>World position of the source.</summary>
    public Vector3 position;

    /// <summary>Level at curve value 1 and full distance factor.</summary>
    public float maxLevel;

    /// <summary>Seconds of game time.</summary>
    public float duration;

    /// <summary>Level factor by elapsed fraction (0 at the start, 1 at the end).</summary>
    public AnimationCurve? rumbleCurve;

    /// <summary>Game time at creation.</summary>
    public float startTime;

    /// <summary>A rumble started at the current game time (0 without a running engine).</summary>
    public Rumble(bool distanceBased, Vector3 position, float maxLevel, float duration, AnimationCurve? rumbleCurve)
        : this(distanceBased, position, maxLevel, duration, rumbleCurve, Engine.Current?.Time.Time ?? 0f)
    {
    }

    public Rumble(bool distanceBased, Vector3 position, float maxLevel, float duration, AnimationCurve? rumbleCurve, float startTime)
    {
        this.distanceBased = distanceBased;
        this.position = position;
        this.maxLevel = maxLevel;
        this.duration = duration;
        this.rumbleCurve = rumbleCurve;
        this.startTime = startTime;
    }

    /// <summary>
    /// The elapsed fraction at the given game time. A duration of (about) zero counts as already complete, so
    /// the rumble shows its end value for the frame it lives in instead of 0/0.
    /// </summary>
    public float FractionAt(float now)
    {
        if (!(duration > Mathx.Epsilon)) return 1f;
        return (now - startTime) / duration;
    }

    /// <summary>The curve value at the given game time; a missing curve gives 0.</summary>
    public float CurveValueAt(float now) => rumbleCurve?.Evaluate(FractionAt(now)) ?? 0f;
}
