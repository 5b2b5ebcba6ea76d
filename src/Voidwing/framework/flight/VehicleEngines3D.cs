using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Engines that drive a rigid body: each physics step the steering inputs become an angular acceleration and the
/// movement or boost inputs a smoothed force, both in the body's local frame. Boosting draws on resource handlers
/// every frame and stops when one of them runs dry.
/// </summary>
public class VehicleEngines3D : Engines
{
    /// <summary>The body the forces act on; taken from the same object at creation when unset.</summary>
    public Rigidbody? m_rigidbody;

    /// <summary>Force per axis at movement input 1.</summary>
    public Vector3 maxMovementForces = new(400f, 400f, 400f);

    /// <summary>Angular acceleration per axis (pitch, yaw, roll) at steering input 1.</summary>
    public Vector3 maxSteeringForces = new(16f, 16f, 25f);

    /// <summary>Force per axis while that axis boosts; it replaces the movement force of the axis.</summary>
    public Vector3 maxBoostForces = new(800f, 800f, 800f);

    /// <summary>Rate per second at which the applied force follows the demanded force.</summary>
    public float movementInputResponseSpeed = 5f;

    /// <summary>Force applied in the last physics step, after smoothing.</summary>
    public Vector3 currentMovementForcesByAxis;

    /// <summary>Steering multiplier by forward speed as a fraction of the forward top speed.</summary>
    public AnimationCurve steeringBySpeedCurve = AnimationCurve.Constant(0f, 1f, 1f);

    /// <summary>Steering multiplier while boosting forward.</summary>
    public float boostSteeringCoefficient = 1f;

    /// <summary>Resources that boosting consumes, in order.</summary>
    public List<ResourceHandler> boostResourceHandlers = new();

    /// <summary>A boost axis counts as boosting above this input.</summary>
    private const float BoostThreshold = 0.5f;

    public Vector3 MaxMovementForces => maxMovementForces;

    public Vector3 MaxSteeringForces => maxSteeringForces;

    public Vector3 MaxBoostForces => maxBoostForces;

    /// <summary>Angular acceleration applied in the last physics step, in the local frame.</summary>
    public Vector3 CurrentSteeringTorque { get; private set; }

    public virtual void SetRigidbodyKinematic(bool isKinematic)
    {
        if (m_rigidbody != null) m_rigidbody.IsKinematic = isKinematic;
    }

    /// <summary>Configures the body as the default forces expect: no gravity, mass 1, drag 3, angular drag 4.</summary>
    public override void Reset()
    {
        m_rigidbody ??= GetComponent<Rigidbody>();
        if (m_rigidbody == null) return;
        m_rigidbody.UseGravity = false;
        m_rigidbody.Mass = 1f;
        m_rigidbody.Drag = 3f;
        m_rigidbody.AngularDrag = 4f;
    }

    protected override void Awake()
    {
        m_rigidbody ??= GetComponent<Rigidbody>();
        if (m_rigidbody == null)
        {
            Log.Error("VehicleEngines3D on \"" + Name + "\" has no Rigidbody; the engines will apply no forces.");
        }
    }

    /// <summary>
    /// Terminal speed of a constant force under the body's linear drag: force / mass / drag.
    /// No force gives 0; no drag or no mass gives +infinity; without a body there is no speed.
    /// </summary>
    public virtual float GetSpeedFromForce(float force)
    {
        if (force == 0f || float.IsNaN(force) || m_rigidbody == null) return 0f;
        float mass = m_rigidbody.Mass;
        float drag = m_rigidbody.Drag;
        if (mass == 0f || drag == 0f) return float.PositiveInfinity;
        return force / mass / drag;
    }

    public override Vector3 GetDefaultMaxSpeedByAxis(bool withBoost) => MaxSpeedByAxis(withBoost);

    public override Vector3 GetCurrentMaxSpeedByAxis(bool withBoost) => MaxSpeedByAxis(withBoost);

    /// <summary>Ignores the request (boosts nothing) when any boost resource cannot take one more change.</summary>
    public override void SetBoostInputs(Vector3 v)
    {
        var handlers = boostResourceHandlers;
        for (int i = 0; i < handlers.Count; i++)
        {
            var handler = handlers[i];
            if (handler != null && !handler.Ready(1))
            {
                v = Vector3.Zero;
                break;
            }
        }
        base.SetBoostInputs(v);
    }

    /// <summary>Charges the boost resources while boosting, activated or not; a dry resource ends the boost.</summary>
    protected override void Update()
    {
        if (boostInputs == Vector3.Zero) return;
        var handlers = boostResourceHandlers;
        for (int i = 0; i < handlers.Count; i++)
        {
            var handler = handlers[i];
            if (handler == null) continue;
            if (handler.Ready(1)) handler.Implement(1);
            // Written directly so that a ship whose controls are disabled cannot boost on an empty resource.
            else boostInputs = Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        if (!enginesActivated || m_rigidbody == null || m_rigidbody.IsDestroyed) return;

        float scale = SteeringScale(m_rigidbody);
        var torque = steeringInputs * maxSteeringForces * scale;

        var demanded = new Vector3(
            boostInputs.X > BoostThreshold ? maxBoostForces.X : movementInputs.X * maxMovementForces.X,
            boostInputs.Y > BoostThreshold ? maxBoostForces.Y : movementInputs.Y * maxMovementForces.Y,
            boostInputs.Z > BoostThreshold ? maxBoostForces.Z : movementInputs.Z * maxMovementForces.Z);
        float t = Mathx.Clamp01(movementInputResponseSpeed * Time.DeltaTime);
        currentMovementForcesByAxis += (demanded - currentMovementForcesByAxis) * t;

        CurrentSteeringTorque = torque;
        ApplyToRigidbody(m_rigidbody, torque, currentMovementForcesByAxis);
    }

    /// <summary>Hands this step's local angular acceleration and local force to the body.</summary>
    protected virtual void ApplyToRigidbody(Rigidbody body, Vector3 localAngularAcceleration, Vector3 localForce)
    {
        body.AddRelativeTorque(localAngularAcceleration, ForceMode.Acceleration);
        body.AddRelativeForce(localForce, ForceMode.Force);
    }

    private float SteeringScale(Rigidbody body)
    {
        if (boostInputs.Z > BoostThreshold) return boostSteeringCoefficient;
        float maxZ = GetCurrentMaxSpeedByAxis(false).Z;
        if (Mathx.Approximately(maxZ, 0f)) return 1f;
        float fraction = Mathx.Clamp01(MathF.Abs(body.Velocity.Z / maxZ));
        float scale = steeringBySpeedCurve != null ? steeringBySpeedCurve.Evaluate(fraction) : 1f;
        return float.IsFinite(scale) ? scale : 1f;
    }

    private Vector3 MaxSpeedByAxis(bool withBoost)
    {
        var force = withBoost ? maxMovementForces + maxBoostForces : maxMovementForces;
        return new Vector3(GetSpeedFromForce(force.X), GetSpeedFromForce(force.Y), GetSpeedFromForce(force.Z));
    }
}
