using System.Numerics;

namespace Voidwing.Platform;

/// <summary>Capsule along the local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Total height including the caps.</summary>
    public float Height { get; set; } = 2f;

    public Vector3 Center { get; set; }
}
