using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Probes ahead of the ship with sphere casts (one radius per update, in rotation), remembers the obstacles it found
/// and scores each by heading, closest approach, time to impact and age. When the highest risk reaches
/// <see cref="riskFactorThreshold"/> it takes control, steers toward a risk-weighted blend of escape directions and
/// cuts throttle by the risk. Meant to sit first in a behaviour selector.
/// </summary>
public class ObstacleAvoidanceBehaviour : AISpaceshipBehaviour
{
    private const float MinSpeed = 0.0001f;
    private const float AvoidanceOffset = 100f;
    // Escapes within about 10 degrees of straight back count as head-on.
    private const float HeadOnCosine = -0.985f;

    public List<ObstacleSphereCast> obstacleSphereCasts = new();
    public int nextSphereCastIndex = -1;
    public int obstacleMask = PhysicsWorld.AllLayers;
    public bool ignoreTriggerColliders = true;
    public float riskFactorThreshold = 0.1f;
    public float defaultObstacleScanDistance = 100f;
    public float minObstacleScanDistance = 30f;
    public float obstacleMergeDistance = 15f;
    public int maxObstacleDataPoints = 3;
    public bool includeTimeToImpactFactor = true;
    public float zeroRiskTimeToImpact = 3f;
    public float fullRiskTimeToImpact = 1f;
    public bool reduceSpeedDuringAvoidance = true;
    public bool includeProximityFactor = true;
    public float zeroRiskProximity = 100f;
    public float fullRiskProximity = 30f;
    public bool useMemory = true;
    public float obstacleMemoryTime = 3f;
    protected List<ObstacleData> obstacleDataList = new();
    protected float obstacleAvoidanceStrength;
    public Vector3 obstacleAvoidanceDirection = new(0f, 0f, 1f);
    public float obstacleMovingAwaySpeed;
    public VehicleEngines3D? engines;

    private readonly List<RaycastHit> hits = new();
    // Spare records, so detections reuse storage instead of allocating.
    private readonly Stack<ObstacleData> sparePool = new();

    public List<ObstacleData> ObstacleDataList => obstacleDataList;

    public float ObstacleAvoidanceStrength => obstacleAvoidanceStrength;

    public override void Reset()
    {
        obstacleSphereCasts = new List<ObstacleSphereCast> { new() };
        nextSphereCastIndex = 0;
    }

    protected override void Awake()
    {
        if (nextSphereCastIndex == -1 && obstacleSphereCasts.Count > 0) nextSphereCastIndex = 0;
        if (zeroRiskTimeToImpact <= fullRiskTimeToImpact)
            Log.Warning($"{SceneObject.Name}: zero-risk time to impact is not above the full-risk one; the time-to-impact risk is a step at {fullRiskTimeToImpact} s.");
        if (zeroRiskProximity <= fullRiskProximity)
            Log.Warning($"{SceneObject.Name}: zero-risk proximity is not above the full-risk one; the proximity risk is a step at {fullRiskProximity}.");
        if (obstacleMemoryTime <= 0f)
            Log.Warning($"{SceneObject.Name}: obstacle memory time is not positive; remembered obstacles lose their risk at once.");
        base.Awake();
    }

    /// <summary>Needs the vehicle's 3D engines.</summary>
    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        engines = v!.GetComponentInChildren<VehicleEngines3D>();
        return engines != null;
    }

    /// <summary>Scans once, then takes control when the highest risk reaches the threshold.</summary>
    public override bool BehaviourUpdate()
    {
        // Not the base update: the state is the selector's to set, so declining leaves it as it is.
        if (!initialized || !vehicle.IsAlive() || !engines.IsAlive()) return false;

        var ship = vehicle!.Transform;
        Vector3 velocity = ShipVelocity();
        float speed = velocity.Length();
        float length = includeTimeToImpactFactor ? speed * zeroRiskTimeToImpact : defaultObstacleScanDistance;
        length = MathF.Max(length, minObstacleScanDistance);

        if (nextSphereCastIndex >= obstacleSphereCasts.Count) nextSphereCastIndex = obstacleSphereCasts.Count > 0 ? 0 : -1;
        if (nextSphereCastIndex != -1)
        {
            Vector3 direction = speed < MinSpeed ? ship.Forward : velocity / speed;
            var triggers = ignoreTriggerColliders ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
            Engine.Physics.SphereCastAll(ship.Position, obstacleSphereCasts[nextSphereCastIndex].radius, direction, hits,
                length, obstacleMask, triggers);
            UpdateObstacleData(hits);
            nextSphereCastIndex = (nextSphereCastIndex + 1) % obstacleSphereCasts.Count;
        }

        if (obstacleAvoidanceStrength < riskFactorThreshold) return false;

        Maneuvring.TurnToward(ship, ship.Position + obstacleAvoidanceDirection, maxRotationAngles, shipPIDController.steeringPIDController);
        engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());
        engines.SetMovementInputs(new Vector3(0f, 0f, reduceSpeedDuringAvoidance ? 1f - obstacleAvoidanceStrength : 1f));
        return true;
    }

    /// <summary>Recomputes the remembered risks, takes in the new hits and blends the escape direction.</summary>
    public virtual void UpdateObstacleData(List<RaycastHit> newHits)
    {
        if (!useMemory) ClearMemory();

        for (int i = obstacleDataList.Count - 1; i >= 0; i--)
        {
            var data = obstacleDataList[i];
            UpdateRiskFactor(data);
            // A fully faded obstacle adds nothing and would only hold a slot.
            if (useMemory && data.memoryFadeFactor <= 0f)
            {
                obstacleDataList.RemoveAt(i);
                sparePool.Push(data);
            }
        }

        float now = Time.Time;
        for (int i = 0; i < newHits.Count; i++)
        {
            var hit = newHits[i];
            var body = hit.Rigidbody;
            var data = sparePool.Count > 0 ? sparePool.Pop() : null;
            if (data == null) data = new ObstacleData(hit, now, body);
            else data.Set(hit, now, body);
            if (AddObstacleData(data)) UpdateRiskFactor(data);
            else sparePool.Push(data);
        }

        var ship = vehicle!.Transform;
        obstacleAvoidanceStrength = 0f;
        obstacleAvoidanceDirection = ship.Forward;
        obstacleMovingAwaySpeed = 0f;

        float sum = 0f;
        for (int i = 0; i < obstacleDataList.Count; i++)
        {
            float risk = obstacleDataList[i].riskFactor;
            sum += risk;
            if (risk > obstacleAvoidanceStrength) obstacleAvoidanceStrength = risk;
        }
        if (sum <= 0.0001f) return;
        Vector3 escape = Vector3.Zero;
        for (int i = 0; i < obstacleDataList.Count; i++)
        {
            var data = obstacleDataList[i];
            float w = data.riskFactor / sum;
            escape += w * data.currentAvoidanceDirection;
            obstacleMovingAwaySpeed += w * data.movingAwaySpeed;
        }
        obstacleAvoidanceDirection += SidewaysWhenHeadOn(escape, ship);
    }

    /// <summary>
    /// An escape straight back along the forward (a round obstacle met dead centre) would cancel the forward and
    /// leave nothing to steer toward: such an escape is turned to the side, keeping its length.
    /// </summary>
    private static Vector3 SidewaysWhenHeadOn(Vector3 escape, Transform ship)
    {
        float length = escape.Length();
        if (length < 1e-5f) return escape;
        Vector3 forward = ship.Forward;
        if (Vector3.Dot(escape / length, forward) > HeadOnCosine) return escape;
        Vector3 side = escape - Vector3.Dot(escape, forward) * forward;
        side = side.LengthSquared() > 1e-4f * length * length ? Vector3.Normalize(side) : ship.Right;
        return side * length;
    }

    /// <summary>
    /// Stores a new obstacle: it replaces the first remembered one within the merge distance, else fills a free slot,
    /// else replaces the first of lower risk. Hits on the ship's own body are refused.
    /// </summary>
    public virtual bool AddObstacleData(ObstacleData newData)
    {
        var own = vehicle.IsAlive() ? vehicle!.CachedRigidbody : null;
        if (own != null && ReferenceEquals(newData.rigidBody, own)) return false;

        for (int i = 0; i < obstacleDataList.Count; i++)
        {
            if (Vector3.Distance(obstacleDataList[i].currentPos, newData.currentPos) < obstacleMergeDistance)
            {
                Replace(i, newData);
                return true;
            }
        }
        if (obstacleDataList.Count < maxObstacleDataPoints)
        {
            obstacleDataList.Add(newData);
            return true;
        }
        for (int i = 0; i < obstacleDataList.Count; i++)
        {
            if (obstacleDataList[i].riskFactor < newData.riskFactor)
            {
                Replace(i, newData);
                return true;
            }
        }
        return false;
    }

    /// <summary>Scores one obstacle against the ship's current position and velocity.</summary>
    public virtual void UpdateRiskFactor(ObstacleData data)
    {
        var ship = vehicle!.Transform;
        Vector3 p = ship.Position;
        Vector3 v = ShipVelocity();
        float now = Time.Time;

        data.currentPos = data.raycastHit.Point + data.obstacleVelocity * (now - data.raycastHitTime);
        Vector3 r = data.currentPos - p;
        float d = r.Length();
        Vector3 relative = data.obstacleVelocity - v;
        Vector3 nR = VectorMath.Normalize(r);
        Vector3 nV = VectorMath.Normalize(relative);

        float closingSpeed = MathF.Max(-Vector3.Dot(nV, nR) * relative.Length(), MinSpeed);
        data.movingAwaySpeed = data.obstacleVelocity.Length() * Vector3.Dot(VectorMath.Normalize(data.obstacleVelocity), nR);

        Vector3 closest = data.currentPos + nV * (-Vector3.Dot(nR, nV) * d);
        float closestDistance = Vector3.Distance(p, closest);

        data.currentAvoidancePosition = data.raycastHit.Point + data.raycastHit.Normal * AvoidanceOffset;
        data.currentAvoidanceDirection = VectorMath.Normalize(data.currentAvoidancePosition - p);

        float speed = v.Length();
        Vector3 heading = speed < MinSpeed ? ship.Forward : v / speed;
        data.directionalityFactor = Mathx.Clamp01(Vector3.Dot(heading, nR));
        float risk = data.directionalityFactor;

        data.proximityFactor = Ramp(closestDistance, fullRiskProximity, zeroRiskProximity);
        if (includeProximityFactor) risk *= data.proximityFactor;

        float timeToImpact = d / closingSpeed;
        data.timeToImpactFactor = Ramp(timeToImpact, fullRiskTimeToImpact, zeroRiskTimeToImpact);
        if (includeTimeToImpactFactor) risk *= data.timeToImpactFactor;

        if (useMemory)
        {
            float age = now - data.raycastHitTime;
            data.memoryFadeFactor = obstacleMemoryTime > 0f
                ? Mathx.Clamp01(1f - age / obstacleMemoryTime)
                : (age <= 0f ? 1f : 0f);
            risk *= data.memoryFadeFactor;
        }
        data.riskFactor = risk;
    }

    /// <summary>1 below the full-risk bound, falling linearly to 0 at the zero-risk bound; a step when the bounds meet.</summary>
    private static float Ramp(float x, float fullRisk, float zeroRisk)
    {
        if (x < fullRisk) return 1f;
        if (zeroRisk <= fullRisk) return 0f;
        return 1f - Mathx.Clamp01((x - fullRisk) / (zeroRisk - fullRisk));
    }

    private void Replace(int index, ObstacleData newData)
    {
        sparePool.Push(obstacleDataList[index]);
        obstacleDataList[index] = newData;
    }

    private void ClearMemory()
    {
        for (int i = 0; i < obstacleDataList.Count; i++) sparePool.Push(obstacleDataList[i]);
        obstacleDataList.Clear();
    }

    private Vector3 ShipVelocity()
    {
        var body = vehicle.IsAlive() ? vehicle!.CachedRigidbody : null;
        return body != null ? body.Velocity : Vector3.Zero;
    }
}
