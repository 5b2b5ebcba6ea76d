using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The inputs of a vehicle's engines, their limits and the activation state. Pilots only write inputs here;
/// subclasses turn them into forces. Axes: steering x = pitch, y = yaw, z = roll; movement and boost
/// x = lateral strafe, y = vertical strafe, z = forward; all in the vehicle's local frame.
/// </summary>
public class Engines : Component
{
    /// <summary>Forces are applied only while true.</summary>
    public bool enginesActivated;

    /// <summary>While true every Set/Increment input operation is ignored; <see cref="ClearAllInputs"/> still works.</summary>
    public bool controlsDisabled;

    public bool activateEnginesAtStart = true;

    /// <summary>Pitch, yaw, roll, each in [-1, 1].</summary>
    public Vector3 steeringInputs;

    /// <summary>Lateral, vertical, forward, each within the movement input limits.</summary>
    public Vector3 movementInputs;

    /// <summary>Per-axis boost, each in [-1, 1].</summary>
    public Vector3 boostInputs;

    /// <summary>Lower clamp of the movement inputs; by default a ship reverses at a tenth of its forward thrust.</summary>
    public Vector3 minMovementInputs = new(-1f, -1f, -0.1f);

    public Vector3 maxMovementInputs = new(1f, 1f, 1f);

    private bool warnedNonFiniteInput;

    public bool EnginesActivated => enginesActivated;

    public bool ControlsDisabled
    {
        get => controlsDisabled;
        set => controlsDisabled = value;
    }

    public Vector3 SteeringInputs => steeringInputs;

    public Vector3 MovementInputs => movementInputs;

    public Vector3 BoostInputs => boostInputs;

    public Vector3 MinMovementInputs => minMovementInputs;

    public Vector3 MaxMovementInputs => maxMovementInputs;

    protected override void Start()
    {
        if (activateEnginesAtStart) SetEngineActivation(true);
    }

    /// <summary>Switches the engines; deactivating zeroes steering and movement so a re-activated ship does not lurch. Boost is kept.</summary>
    public virtual void SetEngineActivation(bool setActivated)
    {
        enginesActivated = setActivated;
        if (!setActivated)
        {
            steeringInputs = Vector3.Zero;
            movementInputs = Vector3.Zero;
        }
    }

    /// <summary>Stores new movement limits; the current inputs are not re-clamped.</summary>
    public void SetMovementInputLimits(Vector3 min, Vector3 max)
    {
        minMovementInputs = min;
        maxMovementInputs = max;
    }

    public virtual void SetMovementInputs(Vector3 v)
    {
        if (controlsDisabled) return;
        movementInputs = ClampPerAxis(v, minMovementInputs, maxMovementInputs);
    }

    public virtual void IncrementMovementInputs(Vector3 d)
    {
        if (controlsDisabled) return;
        movementInputs = ClampPerAxis(movementInputs + d, minMovementInputs, maxMovementInputs);
    }

    public virtual void SetSteeringInputs(Vector3 v)
    {
        if (controlsDisabled) return;
        steeringInputs = ClampPerAxis(v, -Vector3.One, Vector3.One);
    }

    public virtual void IncrementSteeringInputs(Vector3 d)
    {
        if (controlsDisabled) return;
        steeringInputs = ClampPerAxis(steeringInputs + d, -Vector3.One, Vector3.One);
    }

    public virtual void SetBoostInputs(Vector3 v)
    {
        if (controlsDisabled) return;
        boostInputs = ClampPerAxis(v, -Vector3.One, Vector3.One);
    }

    /// <summary>Zeroes movement, steering and boost, also while controls are disabled.</summary>
    public virtual void ClearAllInputs()
    {
        movementInputs = Vector3.Zero;
        steeringInputs = Vector3.Zero;
        boostInputs = Vector3.Zero;
    }

    /// <summary>Top speed per axis with the default forces; none in the base class.</summary>
    public virtual Vector3 GetDefaultMaxSpeedByAxis(bool withBoost) => Vector3.Zero;

    /// <summary>Top speed per axis with the forces available now; none in the base class.</summary>
    public virtual Vector3 GetCurrentMaxSpeedByAxis(bool withBoost) => Vector3.Zero;

    /// <summary>Clamps each axis; a NaN axis becomes 0 (warned once) so it cannot reach the forces.</summary>
    private Vector3 ClampPerAxis(Vector3 v, Vector3 min, Vector3 max)
        => new(ClampAxis(v.X, min.X, max.X), ClampAxis(v.Y, min.Y, max.Y), ClampAxis(v.Z, min.Z, max.Z));

    private float ClampAxis(float value, float min, float max)
    {
        if (float.IsNaN(value))
        {
            if (!warnedNonFiniteInput)
            {
                warnedNonFiniteInput = true;
                Log.Warning("Engines on \"" + Name + "\" received a NaN input; the axis is set to 0.");
            }
            return 0f;
        }
        return Mathx.Clamp(value, min, max);
    }
}
