using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// Rumble from a vehicle's engines: each physics step it requests single-frame rumbles for boost, speed and
/// acceleration. The first step measures acceleration from rest, so it can spike once.
/// </summary>
public class VehicleEngines3DRumble : Component
{
    public Engines? engines;
    public Rigidbody? rBody;
    public Vector3 lastVelocity;

    public float maxBoostRumble = 0.25f;

    public float maxVelocityThreshold = 100f;
    public float maxVelocityRumble;
    public AnimationCurve velocityRumbleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public float maxAccelerationThreshold = 100f;
    public float maxAccelerationRumble = 0.02f;
    public AnimationCurve accelerationRumbleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    protected override void Awake()
    {
        engines ??= GetComponent<Engines>();
        if (engines != null) rBody ??= engines.GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        var manager = RumbleManager.Instance;
        if (manager == null) return;

        if (engines != null && !engines.IsDestroyed)
        {
            manager.AddSingleFrameRumble(Mathx.Clamp01(engines.boostInputs.Length()) * maxBoostRumble);
        }

        if (rBody == null || rBody.IsDestroyed) return;
        var velocity = rBody.Velocity;
        float speed = velocity.Length();
        manager.AddSingleFrameRumble(velocityRumbleCurve.Evaluate(Fraction(speed, maxVelocityThreshold)) * maxVelocityRumble);

        float step = Time.FixedDeltaTime;
        float acceleration = step > 0f ? (speed - lastVelocity.Length()) / step : 0f;
        manager.AddSingleFrameRumble(accelerationRumbleCurve.Evaluate(Fraction(acceleration, maxAccelerationThreshold)) * maxAccelerationRumble);
        lastVelocity = velocity;
    }

    /// <summary>value / threshold clamped to 0..1; a threshold of 0 or less makes any positive value full.</summary>
    private static float Fraction(float value, float threshold)
    {
        if (!(threshold > 0f)) return value > 0f ? 1f : 0f;
        return Mathx.Clamp01(value / threshold);
    }
}
