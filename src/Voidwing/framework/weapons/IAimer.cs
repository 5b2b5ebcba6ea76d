using System.Numerics;

namespace Kelm.Corvane;

/// <summary>Something that can be pointed at a world position, and released again.</summary>
public interface IAimer
{
    void Aim(Vector3 aimPosition);

    void ClearAim();
}
