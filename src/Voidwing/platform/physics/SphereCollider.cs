using System.Numerics;

namespace Voidwing.Platform;

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 Center { get; set; }
}
