using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Keeps its object looking at a point after other movement of the frame.</summary>
public sealed class BenchLookAt : Component
{
    public Vector3 target;

    protected override void LateUpdate() => Transform.LookAt(target);
}
