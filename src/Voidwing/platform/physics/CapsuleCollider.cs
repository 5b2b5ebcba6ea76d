using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Voidwing.Platform;

/// <summary>Capsule along the local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;

    /// <summary>Radius in local units; the larger of the X and Z world scales applies.</summary>
    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    /// <summary>Total height including the caps, scaled by the Y world scale; never less than the diameter.</summary>
    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, ref Vector3 position, ref Quaternion rotation)
    {
        position += Vector3.Transform(center * scale, rotation);
        float r = Extent(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = float.IsFinite(height) ? MathF.Abs(height * scale.Y) : 0f;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
