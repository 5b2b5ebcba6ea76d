using System.Numerics;
using Voidwing.Platform;

namespace Kelm.FloatingOriginSystem;

/// <summary>
/// A trail whose world-space points must be carried across an origin shift so that it does not draw a line
/// across the jump. Trail renderers (or adapters around them) implement it; <see cref="FloatingOriginObject"/>
/// collects those on its object and children.
/// </summary>
public interface IShiftableTrail
{
    /// <summary>The transform the trail is attached to; its points are saved in this frame.</summary>
    Transform Transform { get; }

    int PositionCount { get; }

    Vector3 GetPosition(int index);

    /// <summary>Replaces every point with the given world positions.</summary>
    void SetPositions(List<Vector3> positions);
}
