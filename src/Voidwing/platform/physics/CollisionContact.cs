using System.Numerics;

namespace Voidwing.Platform;

/// <summary>One point of a contact manifold, as seen by the receiving collider.</summary>
public readonly struct CollisionContact
{
    public CollisionContact(Vector3 point, Vector3 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>World point mid-way between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>Normal pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; }
}
