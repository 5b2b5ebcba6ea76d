using System.Numerics;

namespace Voidwing.Platform;

/// <summary>Convex hull of a point set in local space.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();
}
