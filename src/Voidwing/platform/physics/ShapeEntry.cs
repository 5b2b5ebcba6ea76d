using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Voidwing.Platform;

/// <summary>One collider as a shape of a simulated body, with the placement it was built from.</summary>
internal sealed class ShapeEntry
{
    public ShapeEntry(Collider collider, BodyBinding body, int id)
    {
        Collider = collider;
        Body = body;
        Id = id;
    }

    public Collider Collider { get; }

    public BodyBinding Body { get; }

    /// <summary>Fresh for every registration, so contact pairs of an earlier registration never match this one.</summary>
    public int Id { get; set; }

    /// <summary>The shape on the body, or null when the collider could not be built (degenerate size or points).</summary>
    public RigidBodyShape? Shape;

    public bool IsTrigger;

    /// <summary>Counts rebuilds; contact pairs compare it to notice that their arbiter went with the old shape.</summary>
    public int ShapeVersion;

    public bool Removed;

    // Placement of the collider's object in the body frame and its world scale, as last built.
    public Vector3 BuiltPosition;
    public Quaternion BuiltRotation = Quaternion.Identity;
    public Vector3 BuiltScale;

    public int Layer => Collider.SceneObject.Layer & 31;
}
