using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A projectile moved by the physics engine: launched at its speed, or pushed by a constant forward force.</summary>
public class RigidbodyProjectile : Projectile
{
    public Rigidbody? m_Rigidbody;
    public ProjectilePropulsionType propulsionType = ProjectilePropulsionType.Speed;
    public float force = 500f;

    public Rigidbody? Rigidbody => m_Rigidbody ??= GetComponent<Rigidbody>();

    /// <summary>
    /// The launch speed, or in force mode the terminal speed force / mass / drag; without a positive mass and drag
    /// that speed is undefined and the launch speed is reported instead.
    /// </summary>
    public override float Speed
    {
        get
        {
            var body = Rigidbody;
            if (propulsionType != ProjectilePropulsionType.Force || body == null) return speed;
            if (!(body.Mass > 0f) || !(body.Drag > 0f)) return speed;
            return force / body.Mass / body.Drag;
        }
        set => speed = value;
    }

    public override void Reset()
    {
        base.Reset();
        var body = Rigidbody;
        if (body == null) return;
        body.UseGravity = false;
        body.Drag = 0f;
    }

    protected override void Awake()
    {
        base.Awake();
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var body = Rigidbody;
        if (body == null) return;
        body.Velocity = Transform.Forward * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    public override void AddVelocity(Vector3 velocity)
    {
        var body = Rigidbody;
        if (body != null) body.Velocity += velocity;
    }

    public override void MovementUpdate() { }

    public void SetRigidbodyKinematic()
    {
        var body = Rigidbody;
        if (body != null) body.IsKinematic = true;
    }

    public void SetRigidbodyNonKinematic()
    {
        var body = Rigidbody;
        if (body != null) body.IsKinematic = false;
    }

    protected override void FixedUpdate()
    {
        var body = Rigidbody;
        if (propulsionType == ProjectilePropulsionType.Force && body != null) body.AddForce(Transform.Forward * force, ForceMode.Force);
    }
}
