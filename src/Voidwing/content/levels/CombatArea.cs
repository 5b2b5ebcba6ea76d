using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Keeps the player's ship near the fight: a sphere of <see cref="radius"/> around the level centre. Within
/// <see cref="warningMargin"/> of the limit the state turns to <see cref="CombatAreaState.Warning"/> (the HUD warns);
/// past it the ship is turned back, whoever flies it (the player or the autopilot): after the frame's flight inputs
/// the steering is blended toward the centre, the throttle kept at least at <see cref="minimumThrottle"/> (and given
/// back once inside) and an outward boost cut, and each physics step pushes the body inward. The turn-back grows from half to full strength
/// over <see cref="turnBand"/> past the limit and lets go once the ship is back inside.
/// </summary>
[ExecutionOrder(ExecutionOrderValue)]
public sealed class CombatArea : Component
{
    /// <summary>After the flight inputs (0 and lower) have set the engines, before the camera follows (100).</summary>
    public const int ExecutionOrderValue = 50;

    public const float DefaultRadius = 1000f;
    public const float DefaultWarningMargin = 150f;

    public Vector3 centre;
    public float radius = DefaultRadius;
    public float warningMargin = DefaultWarningMargin;

    /// <summary>Metres past the limit over which the turn-back grows to full strength.</summary>
    public float turnBand = 200f;

    /// <summary>Inward acceleration of the push at full strength, in m/s².</summary>
    public float pushAcceleration = 80f;

    public float minimumThrottle = 0.6f;

    /// <summary>Steering per degree off the centre (0.05: full stick from 20 degrees).</summary>
    public float steeringCoefficient = 0.05f;

    /// <summary>Pitch (x) and roll (z) limits of the turn, as for the computer pilots.</summary>
    public Vector3 maxRotationAngles = new(70f, 360f, 70f);

    private readonly PIDController3D steering = new();
    private Vehicle? vehicle;
    private VehicleEngines3D? engines;
    private Rigidbody? body;
    private float? raisedFrom;
    private float raisedTo;

    public CombatAreaState State { get; private set; }

    /// <summary>Distance of the watched ship from the centre (0 without one).</summary>
    public float Distance { get; private set; }

    /// <summary>Metres from the ship to the limit; negative past it.</summary>
    public float DistanceToLimit => radius - Distance;

    /// <summary>Share of the steering the turn-back takes, 0 inside the limit.</summary>
    public float Strength { get; private set; }

    /// <summary>The ship being watched: the focused agent's vehicle while it is up.</summary>
    public Vehicle? Vehicle => vehicle;

    /// <summary>Adds the area to the scene around <paramref name="centre"/>.</summary>
    public static CombatArea Add(Scene scene, Vector3 centre)
    {
        var area = scene.CreateObject("CombatArea").AddComponent<CombatArea>();
        area.centre = centre;
        return area;
    }

    protected override void Update()
    {
        Watch();
        Measure();
        if (State != CombatAreaState.Outside || !engines.IsAlive())
        {
            RestoreThrottle();
            return;
        }

        var e = engines!;
        var t = vehicle!.Transform;
        SetGains();
        Maneuvring.TurnToward(t, centre, maxRotationAngles, steering);
        var assist = Vector3.Clamp(steering.GetControlValues(), -Vector3.One, Vector3.One);
        e.SetSteeringInputs(Vector3.Lerp(e.SteeringInputs, assist, Strength));
        var movement = e.MovementInputs;
        // The engines own the throttle: a raised one is remembered and given back once the ship is inside again,
        // unless the pilot has moved it meanwhile.
        if (raisedFrom != null && movement.Z != raisedTo) raisedFrom = null;
        if (movement.Z < minimumThrottle)
        {
            raisedFrom = movement.Z;
            e.SetMovementInputs(new Vector3(movement.X, movement.Y, minimumThrottle));
            raisedTo = e.MovementInputs.Z;
        }
        if (e.BoostInputs != Vector3.Zero && Vector3.Dot(t.Forward, t.Position - centre) > 0f) e.SetBoostInputs(Vector3.Zero);
    }

    protected override void FixedUpdate()
    {
        if (State != CombatAreaState.Outside || !body.IsAlive()) return;
        var offset = body!.Position - centre;
        float distance = offset.Length();
        if (distance <= radius) return;
        body.AddForce(-offset / distance * (pushAcceleration * Strength), ForceMode.Acceleration);
    }

    /// <summary>Follows the focused agent's ship; its engines and body are looked up once per ship.</summary>
    private void Watch()
    {
        var agent = GameAgentManager.Instance?.FocusedGameAgent;
        var current = agent != null && agent.IsInVehicle ? agent.Vehicle : null;
        if (current != null && (current.IsDestroyed || current.Destroyed || !current.SceneObject.ActiveInHierarchy)) current = null;
        if (ReferenceEquals(current, vehicle)) return;
        vehicle = current;
        raisedFrom = null;
        engines = current?.GetComponentInChildren<VehicleEngines3D>();
        body = current?.GetComponentInChildren<Rigidbody>();
    }

    private void Measure()
    {
        if (vehicle == null)
        {
            State = CombatAreaState.Inside;
            Distance = 0f;
            Strength = 0f;
            return;
        }
        Distance = Vector3.Distance(vehicle.Transform.Position, centre);
        float past = Distance - radius;
        if (past > 0f)
        {
            State = CombatAreaState.Outside;
            Strength = Mathx.Clamp01(0.5f + 0.5f * past / MathF.Max(turnBand, 1f));
            return;
        }
        State = past > -warningMargin ? CombatAreaState.Warning : CombatAreaState.Inside;
        Strength = 0f;
    }

    private void RestoreThrottle()
    {
        if (raisedFrom is not float throttle) return;
        raisedFrom = null;
        if (!engines.IsAlive()) return;
        var movement = engines!.MovementInputs;
        if (movement.Z == raisedTo) engines.SetMovementInputs(new Vector3(movement.X, movement.Y, throttle));
    }

    private void SetGains()
    {
        steering.controllerXAxis.proportionalCoefficient = steeringCoefficient;
        steering.controllerYAxis.proportionalCoefficient = steeringCoefficient;
        steering.controllerZAxis.proportionalCoefficient = steeringCoefficient;
    }
}
