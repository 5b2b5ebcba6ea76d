using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A sphere a <see cref="MassObjectSpawner"/> keeps clear of copies.</summary>
public class MassObjectSpawnBlocker : Component
{
    public float clearanceRadius = 300f;

    /// <summary>True when the position lies strictly within the clearance radius of this object.</summary>
    public virtual bool IsBlocked(Vector3 position) => Vector3.Distance(position, Transform.Position) < clearanceRadius;
}
