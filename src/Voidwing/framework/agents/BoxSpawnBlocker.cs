using System.Numerics;

namespace Kelm.Corvane;

/// <summary>An axis-aligned box kept clear of copies: width on x, height on y, length on z. The object's rotation is ignored.</summary>
public class BoxSpawnBlocker : MassObjectSpawnBlocker
{
    public float length = 200f;
    public float height = 200f;
    public float width = 200f;

    /// <summary>True when the position lies inside or on the box centred on this object.</summary>
    public override bool IsBlocked(Vector3 position)
    {
        var centre = Transform.Position;
        return MathF.Abs(position.X - centre.X) <= width * 0.5f
            && MathF.Abs(position.Y - centre.Y) <= height * 0.5f
            && MathF.Abs(position.Z - centre.Z) <= length * 0.5f;
    }
}
