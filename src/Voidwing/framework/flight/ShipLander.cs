using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Vertical take-off from a landing spot to a hover height and landing onto ground found by a ray below the ship,
/// both animated over fixed times in physics steps. The ship's body is kinematic in every state but
/// <see cref="ShipLanderState.Launched"/>. Requests in the wrong state, and landing without ground in reach, are ignored.
/// It is the lander a <see cref="ShipEnterExitManager"/> on the same ship finds: children get out only while landed.
/// </summary>
public class ShipLander : Component, IShipLander
{
    /// <summary>Ground exactly at the reach still counts despite float rounding.</summary>
    private const float ReachTolerance = 1e-3f;

    public ShipLanderState currentState = ShipLanderState.Landed;
    public float currentStateStartTime;
    public int groundMask = PhysicsWorld.AllLayers;
    public float launchHeight = 20f;
    public AnimationCurve launchCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float launchTime = 3f;
    public float landedHeight = 2.5f;
    public float minCanLandHeight = 20f;
    public AnimationCurve landCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float landTime = 3f;
    public GameEvent onShipLaunched = new();
    public GameEvent onShipLaunching = new();
    public GameEvent onShipLanded = new();
    public GameEvent onShipLanding = new();
    public Vector3 startPos;
    public Vector3 endPos;
    public Quaternion startRot = Quaternion.Identity;
    public Quaternion endRot = Quaternion.Identity;
    /// <summary>The ship's body; found on this object or above it at creation when not set.</summary>
    public Rigidbody? rBody;

    private readonly List<RaycastHit> hits = new();
    private double stateStartTime;
    private bool warnedTimes;

    public ShipLanderState CurrentState => currentState;

    public bool IsLanded => currentState == ShipLanderState.Landed;

    protected override void Awake()
    {
        rBody ??= GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        if (rBody != null) rBody.IsKinematic = currentState != ShipLanderState.Launched;
        stateStartTime = Time.FixedTimeAsDouble;
        currentStateStartTime = (float)stateStartTime;
        if ((launchTime <= 0f || landTime <= 0f) && !warnedTimes)
        {
            warnedTimes = true;
            Log.Warning("ShipLander on \"" + Name + "\" has a take-off or landing time of 0 or less; that move ends at once.");
        }
    }

    /// <summary>Enters the state: sets the body's kinematic flag, the state start time, and fires the state's event.</summary>
    public virtual void SetState(ShipLanderState state)
    {
        currentState = state;
        stateStartTime = Time.FixedTimeAsDouble;
        currentStateStartTime = (float)stateStartTime;
        if (rBody.IsAlive()) rBody!.IsKinematic = state != ShipLanderState.Launched;
        switch (state)
        {
            case ShipLanderState.Landed: onShipLanded.Invoke(); break;
            case ShipLanderState.Launched: onShipLaunched.Invoke(); break;
            case ShipLanderState.Landing: onShipLanding.Invoke(); break;
            case ShipLanderState.Launching: onShipLaunching.Invoke(); break;
        }
    }

    public void SetLanded() => SetState(ShipLanderState.Landed);

    public void SetLaunched() => SetState(ShipLanderState.Launched);

    /// <summary>From <see cref="ShipLanderState.Landed"/>: rises along the ship's up to the hover height.</summary>
    public virtual void Launch()
    {
        if (currentState != ShipLanderState.Landed) return;
        var t = Transform;
        startPos = t.Position;
        endPos = startPos + t.Up * (launchHeight - landedHeight);
        startRot = endRot = t.Rotation;
        SetState(ShipLanderState.Launching);
    }

    /// <summary>
    /// From <see cref="ShipLanderState.Launched"/> with ground in reach: settles onto the ground point at the landed
    /// height, levelled to the ground with the heading kept.
    /// </summary>
    public virtual void Land()
    {
        if (currentState != ShipLanderState.Launched) return;
        if (!FindGround(out var ground)) return;
        var t = Transform;
        startPos = t.Position;
        startRot = t.Rotation;
        Vector3 normal = VectorMath.NormalizeOr(ground.Normal, VectorMath.Up);
        endPos = ground.Point + normal * landedHeight;
        Vector3 heading = VectorMath.Normalize(VectorMath.ProjectOnPlane(t.Forward, normal));
        // Nose along the ground normal: the ship's up, flattened onto the ground, is the heading.
        if (heading == Vector3.Zero) heading = VectorMath.Normalize(VectorMath.ProjectOnPlane(t.Up, normal));
        endRot = QuaternionMath.LookRotation(heading, normal, startRot);
        SetState(ShipLanderState.Landing);
    }

    /// <summary>False while landed; otherwise true when ground lies below the ship within <see cref="minCanLandHeight"/>.</summary>
    public virtual bool CheckCanLand() => currentState != ShipLanderState.Landed && FindGround(out _);

    protected override void FixedUpdate()
    {
        bool landing = currentState == ShipLanderState.Landing;
        if (!landing && currentState != ShipLanderState.Launching) return;
        float duration = landing ? landTime : launchTime;
        float t = duration > 0f ? (float)((Time.FixedTimeAsDouble - stateStartTime) / duration) : 1f;
        if (t >= 1f)
        {
            Place(endPos, endRot);
            SetState(landing ? ShipLanderState.Landed : ShipLanderState.Launched);
            return;
        }
        float a = (landing ? landCurve : launchCurve).Evaluate(t);
        Place(startPos + (endPos - startPos) * a, Quaternion.Slerp(startRot, endRot, a));
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        if (rBody.IsAlive())
        {
            rBody!.MovePosition(position);
            rBody.MoveRotation(rotation);
            return;
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    // The nearest ground hit below the ship that is not part of the ship itself.
    private bool FindGround(out RaycastHit ground)
    {
        ground = default;
        var t = Transform;
        Vector3 down = -t.Up;
        if (VectorMath.Normalize(down) == Vector3.Zero || minCanLandHeight <= 0f) return false;
        int count = Engine.Physics.RaycastAll(t.Position, down, hits, minCanLandHeight + ReachTolerance, groundMask, QueryTriggerInteraction.Ignore);
        var root = rBody.IsAlive() ? rBody!.Transform : t;
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            if (hit.Collider == null || hit.Collider.Transform.IsChildOf(root)) continue;
            ground = hit;
            return true;
        }
        return false;
    }
}
