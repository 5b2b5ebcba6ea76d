using System.Numerics;

namespace Voidwing.Platform;

/// <summary>One touch point in screen pixels (origin top-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
