using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Geometry shared by the sphere-trigger area components.</summary>
internal static class AreaScan
{
    /// <summary>The sphere's centre in world space. Its radius is used as configured, not scaled by the transform.</summary>
    public static Vector3 Centre(SphereCollider sphere) => sphere.Transform.TransformPoint(sphere.Center);
}
