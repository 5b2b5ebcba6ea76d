/*
 * Turns a radius and local centre into a physics sphere; a setter given a different value calls
 * ShapeChanged, and an equal value returns early.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Voidwing.Platform;

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    /// <summary>Radius in local units; the largest axis of the world scale applies.</summary>
    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, ref Vector3 position, ref Quaternion rotation)
    {
        // With scale (2, 1, 1), centre (1, 0, 0) moves position by 2 along the rotated x axis:
        // scaling comes before rotation.
        position += Vector3.Transform(center * scale, rotation);
        return new SphereShape(Extent(radius * MaxAbs(scale)));
    }
}
