using System.Numerics;

namespace Voidwing.Platform;

/// <summary>One background star: a direction from the viewer, an angular size in degrees and a colour.</summary>
public readonly record struct Star(Vector3 Direction, float Size, Color Color);
