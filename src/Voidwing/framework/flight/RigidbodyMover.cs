using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Keeps a body moving at a constant velocity given in the object's local frame, for scene props.</summary>
public class RigidbodyMover : Component
{
    /// <summary>Velocity in the object's local frame.</summary>
    public Vector3 localVelocity;

    private Rigidbody? body;

    public Vector3 LocalVelocity
    {
        get => localVelocity;
        set => localVelocity = value;
    }

    /// <summary>The body on the same object, found at creation.</summary>
    public Rigidbody? Rigidbody => body;

    /// <summary>A prop drifts freely: no gravity, no drag.</summary>
    public override void Reset()
    {
        var rb = body ?? GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.UseGravity = false;
        rb.Drag = 0f;
    }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body == null) Log.Error("RigidbodyMover on \"" + Name + "\" has no Rigidbody; it will not move.");
    }

    protected override void Update()
    {
        if (body == null || body.IsDestroyed) return;
        body.Velocity = Transform.TransformDirection(localVelocity);
    }
}
