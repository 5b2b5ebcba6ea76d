using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>
/// A simulated body: the object it is on, with the colliders on it and below it as its shape.
/// The body exists while the component is enabled in a loaded scene; setting the object's transform teleports it,
/// and after each physics step the simulation writes its position and rotation back to the transform.
/// <para>
/// Drag and angular drag are per second. Each step of length dt multiplies the velocity by 1 / (1 + drag·dt)
/// (implicit damping), so under a constant force F the terminal speed is exactly F / mass / drag at any step length.
/// </para>
/// Forces and accelerations added during a frame act in the next physics step; impulses and velocity changes act at
/// once. A kinematic body ignores forces and contacts; it follows its transform, MovePosition/MoveRotation (moved
/// smoothly over the next step) and its own velocity.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuousCollision;

    // State kept while there is no simulated body (before creation), applied when it is created.
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingAngularImpulse;

    // Accumulated for the next step.
    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedAcceleration;
    internal Vector3 AccumulatedTorque;
    internal Vector3 AccumulatedAngularAcceleration;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    /// <summary>Set while the body is in the simulation.</summary>
    internal BodyBinding? Binding;

    // The body kept while this component is inactive, reused when it is enabled again.
    internal BodyBinding? ParkedBinding;

    internal bool PendingSync;
    internal bool PendingStep;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning("Rigidbody on \"" + Name + "\": mass must be positive and finite, got " + value + "; keeping " + mass + ".");
                return;
            }
            if (mass == value) return;
            mass = value;
            if (Binding != null) Binding.Registry.UpdateMass(Binding);
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = NonNegative(value, "drag", drag);
            QueueStep();
        }
    }

    /// <summary>Angular drag per second (0 = none).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = NonNegative(value, "angular drag", angularDrag);
            QueueStep();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Binding != null) Binding.Body.AffectedByGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Binding != null) Binding.Registry.UpdateMotionType(Binding);
        }
    }

    /// <summary>Continuous collision detection, so a small fast body cannot pass through thin colliders in one step.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Binding != null) Binding.Body.EnableCcd = value;
        }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Binding != null ? Binding.Body.Velocity.ToNumerics() : velocity;
        set
        {
            if (!Finite(value, "velocity")) return;
            if (Binding != null) Binding.Body.Velocity = value.ToJ();
            else velocity = value;
        }
    }

    /// <summary>World-space angular velocity in radians per second (axis times rate).</summary>
    public Vector3 AngularVelocity
    {
        get => Binding != null ? Binding.Body.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            if (Binding != null) Binding.Body.AngularVelocity = value.ToJ();
            else angularVelocity = value;
        }
    }

    /// <summary>The body's position (its object's origin) as the simulation has it, including teleports made this frame.</summary>
    public Vector3 Position
    {
        get
        {
            var b = Synced();
            if (b == null) return Transform.Position;
            b.GetRootPose(out var p, out _);
            return p;
        }
    }

    public Quaternion Rotation => Synced()?.Body.Orientation.ToNumerics() ?? Transform.Rotation;

    /// <summary>Centre of mass of the solid colliders in world space; the object's origin without any.</summary>
    public Vector3 WorldCenterOfMass => Synced()?.Body.Position.ToNumerics() ?? Transform.Position;

    /// <summary>The binding with any queued transform move or shape change applied.</summary>
    private BodyBinding? Synced()
    {
        var b = Binding;
        if (b != null && b.Queued) b.Registry.Sync();
        return Binding;
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Binding != null && !Binding.Body.IsActive;

    public void WakeUp()
    {
        if (Binding != null) Binding.Body.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force;
                QueueStep();
                break;
            case ForceMode.Acceleration:
                AccumulatedAcceleration += force;
                QueueStep();
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / mass);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force);
                break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, "torque")) return;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedTorque += torque;
                QueueStep();
                break;
            case ForceMode.Acceleration:
                AccumulatedAngularAcceleration += torque;
                QueueStep();
                break;
            case ForceMode.Impulse:
                if (Binding == null) pendingAngularImpulse += torque;
                else if (Binding.Body.MotionType == MotionType.Dynamic) ChangeAngularVelocity(Binding.ApplyInverseInertia(torque));
                break;
            case ForceMode.VelocityChange:
                ChangeAngularVelocity(torque);
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Moves the body to a position in the next step: a kinematic body travels there, pushing what is in the
    /// way; a dynamic body is placed there. Without a simulated body the transform is set at once.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position, "position")) return;
        if (Binding == null) { Transform.Position = position; return; }
        MovePositionTarget = position;
        HasMovePosition = true;
        QueueStep();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)
            || rotation.LengthSquared() < 1e-12f)
        {
            Log.Warning("Rigidbody on \"" + Name + "\": ignoring invalid rotation " + rotation + ".");
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        if (Binding == null) { Transform.Rotation = rotation; return; }
        MoveRotationTarget = rotation;
        HasMoveRotation = true;
        QueueStep();
    }

    protected internal override void OnEnable() => Engine.Physics.Registry.QueueRigidbody(this);

    protected internal override void OnDisable() => Engine.Physics.Registry.QueueRigidbody(this);

    protected internal override void OnDestroy() => Engine.Physics.Registry.QueueRigidbody(this);

    /// <summary>Initial state for a body being created.</summary>
    internal void ApplyInitialState(RigidBody body)
    {
        body.AffectedByGravity = useGravity;
        body.EnableCcd = continuousCollision;
        if (isKinematic) return;
        body.Velocity = velocity.ToJ();
        body.AngularVelocity = angularVelocity.ToJ();
        if (pendingAngularImpulse != Vector3.Zero)
        {
            body.AngularVelocity += Binding!.ApplyInverseInertia(pendingAngularImpulse).ToJ();
            pendingAngularImpulse = Vector3.Zero;
        }
    }

    /// <summary>A removed body starts from rest when it is created again.</summary>
    internal void ResetState()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        pendingAngularImpulse = Vector3.Zero;
        ClearAccumulated();
    }

    internal void ClearAccumulated()
    {
        AccumulatedForce = AccumulatedAcceleration = AccumulatedTorque = AccumulatedAngularAcceleration = Vector3.Zero;
        HasMovePosition = HasMoveRotation = false;
    }

    private void ChangeVelocity(Vector3 delta)
    {
        if (isKinematic) return;
        if (Binding != null) Binding.Body.Velocity += delta.ToJ();
        else velocity += delta;
    }

    private void ChangeAngularVelocity(Vector3 delta)
    {
        if (isKinematic) return;
        if (Binding != null) Binding.Body.AngularVelocity += delta.ToJ();
        else angularVelocity += delta;
    }

    /// <summary>Queues accumulated work for the next step; without a body it waits for the body's creation.</summary>
    private void QueueStep()
    {
        if (!PendingStep && Binding != null) Binding.Registry.QueueForStep(this);
    }

    internal bool HasAccumulated =>
        AccumulatedForce != Vector3.Zero || AccumulatedAcceleration != Vector3.Zero || AccumulatedTorque != Vector3.Zero
        || AccumulatedAngularAcceleration != Vector3.Zero;

    private bool Finite(Vector3 v, string what)
    {
        if (JitterMath.IsFinite(v)) return true;
        Log.Warning("Rigidbody on \"" + Name + "\": ignoring non-finite " + what + " " + v + ".");
        return false;
    }

    private float NonNegative(float value, string what, float current)
    {
        if (value >= 0f && float.IsFinite(value)) return value;
        Log.Warning("Rigidbody on \"" + Name + "\": " + what + " must be zero or more, got " + value + "; keeping " + current + ".");
        return current;
    }
}
