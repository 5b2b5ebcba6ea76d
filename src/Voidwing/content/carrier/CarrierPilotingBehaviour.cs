using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The computer pilot's dealings with the friendly carrier, for the ship the carrier's hangar fitted (the autoplay
/// pilot's). After each launch, by the catapult or off the deck, it holds the ship's course along its heading with a
/// slight climb until the ship is clear of the carrier, so the fight does not start under the carrier's bow. When the
/// hull falls below <see cref="returnHullFraction"/> with the carrier within <see cref="returnRange"/> and no enemy
/// within <see cref="enemyDistance"/>, it flies back: around the hull to a point high above the landing spot, slowly
/// down to a hover within the lander's reach, sets down, waits for the deck crew's service (<see cref="CarrierService"/>)
/// and takes off again. It sits first in the pilot's selector; on the way back it lets <see cref="avoidance"/> act first.
/// Its movement works on velocity: the engines are asked for the force that brings the ship to the wanted velocity.
/// </summary>
public sealed class CarrierPilotingBehaviour : AISpaceshipBehaviour
{
    /// <summary>Asked first while flying back, so rocks and the carrier are still avoided on the way.</summary>
    public ObstacleAvoidanceBehaviour? avoidance;

    public float minDepartureSeconds = 0.5f;
    public float maxDepartureSeconds = 4f;

    /// <summary>A departure ends once the ship is this far from the carrier's bounds (and the minimum time is over).</summary>
    public float departureClearance = 30f;

    public float departureClimbDegrees = 6f;

    public float returnHullFraction = 0.35f;
    public float returnRange = 700f;

    /// <summary>No return starts with less than this on the level clock: the round trip would cost the level.</summary>
    public float minSecondsLeft = 45f;

    /// <summary>No return starts with an enemy this close; one under way gives way to it until the ship is near the deck.</summary>
    public float enemyDistance = 150f;

    /// <summary>Within this distance of the point above the landing spot a return goes on whatever comes near.</summary>
    public float commitDistance = 100f;

    public float cruiseSpeed = 110f;
    public float descentSpeed = 15f;

    /// <summary>Heights above the deck: the approach point and the hover the ship lands from (within the lander's reach).</summary>
    public float approachHeight = 36f;
    public float hoverHeight = 11f;

    /// <summary>The path back keeps this far from the carrier's bounds; waypoints beside it lie this far out from its side.</summary>
    public float hullMargin = 15f;
    public float sideOffset = 50f;

    /// <summary>Seconds landed without any service starting (not on the carrier) before taking off again.</summary>
    public float serviceTimeout = 2f;

    /// <summary>Wanted speed per unit of distance to the target, and the rate at which the velocity error is closed.</summary>
    public float approachGain = 1.6f;
    public float velocityGain = 3f;

    /// <summary>Within this distance of the hover point and below this speed the ship sets down.</summary>
    public float landingTolerance = 1.5f;
    public float landingSpeed = 2.5f;

    private const float ArrivalDistance = 8f;
    private const float FacingDistance = 120f;
    private const float TurnInDistance = 12f;
    private const float HoverDrift = 30f;

    private VehicleEngines3D? engines;
    private Rigidbody? body;
    private Damageable? hull;
    private Team? team;
    private CarrierHangar? hangar;
    private LevelController? level;
    private ShipLanderState lastLanderState;
    private double phaseStart;
    private int servicesBefore;
    private Vector3 departureHeading;

    /// <summary>What it is doing now.</summary>
    public CarrierPilotingPhase Phase { get; private set; }

    /// <summary>Departures flown to the end since the level began.</summary>
    public int Departures { get; private set; }

    /// <summary>Landings on the carrier for repairs.</summary>
    public int Returns { get; private set; }

    /// <summary>Only the ship the carrier's hangar fitted (it has the lander); its engines and body are needed.</summary>
    public override bool Initialize(Vehicle? v)
    {
        engines = null;
        body = null;
        hull = null;
        hangar = null;
        Phase = CarrierPilotingPhase.Idle;
        if (!base.Initialize(v)) return false;
        var found = Engine.Scenes.FindComponent<CarrierHangar>();
        if (found == null || !ReferenceEquals(found.Ship, v) || found.Lander == null) return false;
        engines = v!.GetComponentInChildren<VehicleEngines3D>();
        body = v.CachedRigidbody ?? v.GetComponent<Rigidbody>();
        if (engines == null || body == null) return false;
        hangar = found;
        level = Engine.Scenes.FindComponent<LevelController>();
        hull = v.GetComponent<ShipCombatParts>()?.hull;
        team = GetComponentInParent<GameAgent>()?.team;
        lastLanderState = found.Lander.CurrentState;
        return true;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        var lander = hangar.IsAlive() ? hangar!.Lander : null;
        if (!lander.IsAlive() || !vehicle.IsAlive() || vehicle!.Destroyed || !engines.IsAlive() || !body.IsAlive())
        {
            Phase = CarrierPilotingPhase.Idle;
            return false;
        }
        var state = lander!.CurrentState;
        if (state == ShipLanderState.Launched && lastLanderState == ShipLanderState.Launching) BeginDeparture();
        lastLanderState = state;

        switch (state)
        {
            case ShipLanderState.Launching:
                // The catapult or the lander moves the ship.
                SetPhase(CarrierPilotingPhase.TakingOff);
                return true;
            case ShipLanderState.Landing:
                SetPhase(CarrierPilotingPhase.Landing);
                Idle();
                return true;
            case ShipLanderState.Landed:
                Serve(lander);
                return true;
        }

        switch (Phase)
        {
            case CarrierPilotingPhase.Departing:
                return Depart();
            case CarrierPilotingPhase.Approaching:
                return Approach();
            case CarrierPilotingPhase.Descending:
                return Descend(lander);
            default:
                SetPhase(CarrierPilotingPhase.Idle);
                if (!ShouldReturn()) return false;
                SetPhase(CarrierPilotingPhase.Approaching);
                return Approach();
        }
    }

    private void SetPhase(CarrierPilotingPhase phase)
    {
        if (Phase == phase) return;
        Phase = phase;
        phaseStart = Time.TimeAsDouble;
    }

    private float PhaseSeconds => (float)(Time.TimeAsDouble - phaseStart);

    private Transform Carrier => hangar!.Transform;

    // ---- on the deck ----

    /// <summary>Waits for the crew's service, then takes off.</summary>
    private void Serve(ShipLander lander)
    {
        var service = hangar!.service;
        if (Phase != CarrierPilotingPhase.Servicing)
        {
            SetPhase(CarrierPilotingPhase.Servicing);
            servicesBefore = service != null ? service.ServicesDone : 0;
        }
        Idle();
        bool done = service != null && service.ServicesDone > servicesBefore;
        bool none = (service == null || !service.Servicing) && PhaseSeconds >= serviceTimeout;
        if (done || none) lander.Launch();
    }

    private void Idle()
    {
        engines!.SetMovementInputs(Vector3.Zero);
        engines.SetSteeringInputs(Vector3.Zero);
        engines.SetBoostInputs(Vector3.Zero);
    }

    // ---- leaving ----

    /// <summary>Holds the heading the ship left with, flattened to the carrier's deck plane.</summary>
    private void BeginDeparture()
    {
        var carrier = Carrier;
        Vector3 forward = vehicle!.Transform.Forward;
        Vector3 up = carrier.Up;
        Vector3 flat = VectorMath.Normalize(forward - Vector3.Dot(forward, up) * up);
        departureHeading = flat == Vector3.Zero ? carrier.Forward : flat;
        Phase = CarrierPilotingPhase.Idle;
        SetPhase(CarrierPilotingPhase.Departing);
    }

    private bool Depart()
    {
        float elapsed = PhaseSeconds;
        var t = vehicle!.Transform;
        bool clear = elapsed >= minDepartureSeconds && DistanceFromCarrier(t.Position) >= departureClearance;
        if (clear || elapsed >= maxDepartureSeconds)
        {
            SetPhase(CarrierPilotingPhase.Idle);
            Departures++;
            return false;
        }
        float climb = departureClimbDegrees * Mathx.Deg2Rad;
        Steer(departureHeading * MathF.Cos(climb) + Carrier.Up * MathF.Sin(climb));
        engines!.SetMovementInputs(new Vector3(0f, 0f, 1f));
        engines.SetBoostInputs(Vector3.Zero);
        return true;
    }

    /// <summary>Distance from a world point to the carrier's bounds (0 inside).</summary>
    public float DistanceFromCarrier(Vector3 position)
    {
        if (!hangar.IsAlive()) return float.MaxValue;
        Vector3 local = Carrier.InverseTransformPoint(position);
        return Vector3.Distance(local, Vector3.Clamp(local, CarrierLayout.BoundsMin, CarrierLayout.BoundsMax));
    }

    // ---- coming back ----

    private bool ShouldReturn()
    {
        if (hull == null || hull.IsDestroyed || hull.Destroyed || hull.HealthCapacity <= 0f) return false;
        if (hull.CurrentHealth >= hull.HealthCapacity * returnHullFraction) return false;
        if (level.IsAlive() && level!.SecondsLeft < minSecondsLeft) return false;
        Vector3 spot = Carrier.TransformPoint(CarrierLayout.LandingSpot);
        if (Vector3.DistanceSquared(vehicle!.Transform.Position, spot) > returnRange * returnRange) return false;
        return !EnemyWithin(enemyDistance);
    }

    private Vector3 ApproachPoint => new(CarrierLayout.LandingSpot.X, CarrierLayout.DeckTop + approachHeight, CarrierLayout.LandingSpot.Z);

    private Vector3 HoverPoint => new(CarrierLayout.LandingSpot.X, CarrierLayout.DeckTop + hoverHeight, CarrierLayout.LandingSpot.Z);

    private bool Approach()
    {
        var carrier = Carrier;
        var t = vehicle!.Transform;
        Vector3 local = carrier.InverseTransformPoint(t.Position);
        Vector3 above = ApproachPoint;
        float distance = Vector3.Distance(local, above);
        if (distance > commitDistance && EnemyWithin(enemyDistance))
        {
            SetPhase(CarrierPilotingPhase.Idle);
            return false;
        }
        if (distance < ArrivalDistance)
        {
            SetPhase(CarrierPilotingPhase.Descending);
            return Descend(hangar!.Lander!);
        }
        if (avoidance.IsAlive() && avoidance!.BehaviourUpdate()) return true;
        Vector3 target = carrier.TransformPoint(Waypoint(local, above));
        // The nose where it goes (level for the last stretch: the engines barely reverse), then along the deck.
        Vector3 to = target - t.Position;
        Vector3 up = carrier.Up;
        Vector3 flat = to - Vector3.Dot(to, up) * up;
        Vector3 face = distance > FacingDistance ? to : flat.Length() > TurnInDistance ? flat : carrier.Forward;
        FlyTo(target, cruiseSpeed, face);
        return true;
    }

    private bool Descend(ShipLander lander)
    {
        var carrier = Carrier;
        var t = vehicle!.Transform;
        Vector3 local = carrier.InverseTransformPoint(t.Position);
        Vector3 hover = HoverPoint;
        // Pushed off the column (a collision): round again.
        if (new Vector2(local.X - hover.X, local.Z - hover.Z).Length() > HoverDrift || local.Y > ApproachPoint.Y + HoverDrift)
        {
            SetPhase(CarrierPilotingPhase.Approaching);
            return Approach();
        }
        Vector3 target = carrier.TransformPoint(hover);
        FlyTo(target, descentSpeed, carrier.Forward);
        if (Vector3.Distance(t.Position, target) < landingTolerance && body!.Velocity.Length() < landingSpeed && lander.CheckCanLand())
        {
            lander.Land();
            if (lander.CurrentState == ShipLanderState.Landing)
            {
                Returns++;
                SetPhase(CarrierPilotingPhase.Landing);
            }
        }
        return true;
    }

    /// <summary>
    /// The next point on the way to <paramref name="goal"/> (both in the carrier's frame): the goal when the straight
    /// path clears the carrier, else straight up or down to the goal's height, else a point beside the carrier at the
    /// goal's height, else one straight out to the side.
    /// </summary>
    public Vector3 Waypoint(Vector3 from, Vector3 goal)
    {
        if (Clear(from, goal)) return goal;
        var level = new Vector3(from.X, goal.Y, from.Z);
        if (Clear(from, level) && Clear(level, goal)) return level;
        float side = from.X >= 0f ? 1f : -1f;
        float outX = side * (CarrierLayout.DeckHalfWidth + sideOffset);
        var high = new Vector3(outX, goal.Y, Math.Clamp(from.Z, CarrierLayout.BoundsMin.Z, CarrierLayout.BoundsMax.Z));
        if (Clear(from, high)) return high;
        return new Vector3(outX, from.Y, from.Z);
    }

    /// <summary>The segment keeps the margin from the carrier; from within the margin it need only miss the carrier itself.</summary>
    private bool Clear(Vector3 from, Vector3 to)
    {
        var margin = new Vector3(hullMargin);
        Vector3 min = CarrierLayout.BoundsMin - margin;
        Vector3 max = CarrierLayout.BoundsMax + margin;
        if (CarrierLayout.Inside(from, min, max))
        {
            min = CarrierLayout.BoundsMin - Vector3.One;
            max = CarrierLayout.BoundsMax + Vector3.One;
        }
        return !SegmentHitsBox(from, to, min, max);
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float enter = 0f, exit = 1f;
        Vector3 d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = a[axis], step = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(step) < 1e-6f)
            {
                if (origin < lo || origin > hi) return false;
                continue;
            }
            float t0 = (lo - origin) / step, t1 = (hi - origin) / step;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>A hostile ship (a root trackable of a team ours fights) within the distance of our ship.</summary>
    private bool EnemyWithin(float distance)
    {
        var manager = TrackableSceneManager.Instance;
        if (manager == null || team == null) return false;
        var list = manager.Trackables;
        Vector3 p = vehicle!.Transform.Position;
        float limit = distance * distance;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null || entry.ParentTrackable != null || !TrackableSceneManager.IsLive(entry)) continue;
            var other = entry.Team;
            if (other == null || !team.HostileTeams.Contains(other)) continue;
            if (Vector3.DistanceSquared(entry.Transform.Position, p) < limit) return true;
        }
        return false;
    }

    /// <summary>Asks the engines for the force that brings the ship toward the target at up to the speed, nose along <paramref name="face"/>.</summary>
    private void FlyTo(Vector3 target, float maxSpeed, Vector3 face)
    {
        var t = vehicle!.Transform;
        var rb = body!;
        Vector3 to = target - t.Position;
        float d = to.Length();
        Vector3 wanted = d > 1e-3f ? to * (MathF.Min(maxSpeed, d * approachGain) / d) : Vector3.Zero;
        Vector3 force = rb.Mass * (rb.Drag * wanted + velocityGain * (wanted - rb.Velocity));
        Vector3 local = t.InverseTransformDirection(force);
        Vector3 max = engines!.MaxMovementForces;
        engines.SetMovementInputs(new Vector3(Share(local.X, max.X), Share(local.Y, max.Y), Share(local.Z, max.Z)));
        engines.SetBoostInputs(Vector3.Zero);
        Steer(face);
    }

    private static float Share(float force, float max) => max > 0f ? Mathx.Clamp(force / max, -1f, 1f) : 0f;

    private void Steer(Vector3 direction)
    {
        var t = vehicle!.Transform;
        Vector3 n = VectorMath.Normalize(direction);
        if (n == Vector3.Zero) n = t.Forward;
        Maneuvring.TurnToward(t, t.Position + n * 100f, maxRotationAngles, shipPIDController.steeringPIDController);
        engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());
    }
}
