using System.Numerics;

namespace Voidwing.Platform;

/// <summary>A collider a <see cref="CharacterController"/> ran into while moving.</summary>
public readonly struct ControllerColliderHit
{
    public ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }

    public Collider Collider { get; }

    /// <summary>Contact point on the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the point, facing the controller.</summary>
    public Vector3 Normal { get; }

    /// <summary>Direction of the move that hit (unit length).</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>Length of the move that was asked for in that iteration.</summary>
    public float MoveLength { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
