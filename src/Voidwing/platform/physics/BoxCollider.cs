/*
 * Supplies a box shape from a local size and centre; setting a different value marks the
 * registered body for rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Voidwing.Platform;

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, ref Vector3 position, ref Quaternion rotation)
    {
        // Scale applies before rotation: centre (1,0,0) at scale 2 moves the origin 2 units along
        // the rotated X axis.
        position += Vector3.Transform(center * scale, rotation);
        // Mirroring keeps extents positive: size 1 at scale -2 gives 2, while Extent raises a zero
        // axis to 1e-4.
        Vector3 s = size * Abs(scale);
        return new BoxShape(Extent(s.X), Extent(s.Y), Extent(s.Z));
    }
}
