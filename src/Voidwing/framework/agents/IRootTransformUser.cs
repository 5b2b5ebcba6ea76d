using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A component that needs the root transform of the vehicle it is part of, to recognise its own vehicle.</summary>
public interface IRootTransformUser
{
    Transform? RootTransform { set; }
}
