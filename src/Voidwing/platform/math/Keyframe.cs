namespace Voidwing.Platform;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes arriving at it and leaving it.
/// An infinite tangent makes the segment on that side a step.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
