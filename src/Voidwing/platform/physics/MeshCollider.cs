using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>Convex hull of a point set in local space. Assign a new array to change the points.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] points = Array.Empty<Vector3>();

    public Vector3[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    /// <summary>The hull is built with its points already in the body frame.</summary>
    internal override RigidBodyShape BuildShape(Vector3 scale, ref Vector3 position, ref Quaternion rotation)
    {
        if (points.Length < 4) throw new InvalidOperationException("a convex hull needs at least 4 points, got " + points.Length);
        var baked = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!JitterMath.IsFinite(p)) throw new InvalidOperationException("point " + i + " is not finite");
            baked[i] = (position + Vector3.Transform(p * scale, rotation)).ToJ();
        }
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return new PointCloudShape(baked);
    }
}
