/*
 * Dispatches on the collider type and reduces each shape to one of two helpers: a ball in world
 * space or a box in the collider's local space. Spheres use the ball directly, capsules first pick
 * the nearest point on their axis, and meshes are boxed by their points.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Closest point on a collider's volume to a world point (the point itself when inside). Spheres, boxes and capsules
/// are exact; a convex hull uses the box bounding its points.
/// </summary>
internal static class ColliderClosestPoint
{
    public static Vector3 Of(Collider collider, Vector3 point)
    {
        var t = collider.Transform;
        switch (collider)
        {
            case SphereCollider sphere:
            {
                var centre = t.TransformPoint(sphere.Center);
                // The largest axis scale applies: radius 2 under scale (1, 3, 1) becomes 6.
                float radius = MathF.Abs(sphere.Radius) * MaxAbs(t.LossyScale);
                return OnBall(centre, radius, point);
            }
            case BoxCollider box:
                return OnLocalBox(t, box.Center - box.Size * 0.5f, box.Center + box.Size * 0.5f, point);
            case CapsuleCollider capsule:
            {
                var scale = t.LossyScale;
                float radius = MathF.Abs(capsule.Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                // Half the length of the axis segment between the cap centres: height 4 and radius
                // 0.5 at scale 1 give 1.5. The floor of 0 turns a short capsule into a ball and
                // keeps the clamp bounds below in order.
                float half = MathF.Max(0f, MathF.Abs(capsule.Height * scale.Y) * 0.5f - radius);
                var centre = t.TransformPoint(capsule.Center);
                var axis = t.Up;
                float along = Math.Clamp(Vector3.Dot(point - centre, axis), -half, half);
                return OnBall(centre + axis * along, radius, point);
            }
            // A mesh without points falls through to the transform's position, since the bounds
            // start from the first point.
            case MeshCollider mesh when mesh.Points.Length > 0:
            {
                var points = mesh.Points;
                Vector3 min = points[0], max = points[0];
                for (int i = 1; i < points.Length; i++)
                {
                    min = Vector3.Min(min, points[i]);
                    max = Vector3.Max(max, points[i]);
                }
                return OnLocalBox(t, min, max, point);
            }
            default:
                return t.Position;
        }
    }

    private static Vector3 OnBall(Vector3 centre, float radius, Vector3 point)
    {
        var offset = point - centre;
        float distance = offset.Length();
        // Also keeps the division below from seeing a zero distance, as the radius is not
        // negative.
        if (distance <= radius) return point;
        return centre + offset * (radius / distance);
    }

    private static Vector3 OnLocalBox(Transform t, Vector3 min, Vector3 max, Vector3 point)
    {
        var local = t.InverseTransformPoint(point);
        // Sorting the corners keeps the clamp valid when a negative size swaps them.
        var clamped = Vector3.Clamp(local, Vector3.Min(min, max), Vector3.Max(min, max));
        // An inside point is returned untouched, free of rounding from the trip through local
        // space.
        return clamped == local ? point : t.TransformPoint(clamped);
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
