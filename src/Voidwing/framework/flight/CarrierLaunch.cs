using System.Collections;
using System.Numerics;
using Kelm.Effects;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A catapult on a carrier: carries a vehicle along the track from <see cref="launchStart"/> to
/// <see cref="launchEnd"/> over <see cref="launchTime"/> seconds, one physics step at a time, then releases it at the
/// speed of its last track step with full forward throttle. The carrier's colliders are off from creation until the
/// first launch ends, and again during every later launch, so the vehicle never hits its own carrier. One launch
/// runs at a time.
/// </summary>
public class CarrierLaunch : Component
{
    public Vehicle? startingLaunchVehicle;
    public bool launchOnStart;
    public List<Collider> carrierColliders = new();
    public Transform? launchStart;
    public Transform? launchEnd;
    public float launchTime = 3f;
    /// <summary>Fraction of the track covered, by time fraction.</summary>
    public AnimationCurve launchCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Forward throttle input, by time fraction.</summary>
    public AnimationCurve throttleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Rumble level, by time fraction.</summary>
    public AnimationCurve rumbleCurve = AnimationCurve.Linear(0f, 0.2f, 1f, 1f);
    public GameState? launchingGameState;
    public GameState? launchingFinishedGameState;
    public AudioSource? launchAudio;
    public float launchAudioDelay = 2f;
    public GameEvent onLaunched = new();

    private Routine? launchRoutine;
    private Vehicle? launchedVehicle;
    private Rigidbody? launchedBody;
    private bool warnedTrack;
    private bool warnedTime;

    /// <summary>True while a vehicle is on the track.</summary>
    public bool Launching => launchRoutine != null && launchRoutine.IsRunning;

    /// <summary>The vehicle on the track, or none.</summary>
    public Vehicle? LaunchingVehicle => Launching ? launchedVehicle : null;

    protected override void Awake()
    {
        SetCarrierCollidersEnabled(false);
        if (launchTime <= 0f) WarnTime();
    }

    protected override void Start()
    {
        if (launchOnStart && startingLaunchVehicle.IsAlive()) Launch(startingLaunchVehicle!);
    }

    /// <summary>Starts the launch of the vehicle; ignored while another launch runs or without a track or a body.</summary>
    public virtual void Launch(Vehicle vehicle)
    {
        if (Launching || !vehicle.IsAlive()) return;
        if (!launchStart.IsAlive() || !launchEnd.IsAlive())
        {
            if (!warnedTrack) Log.Warning("CarrierLaunch on \"" + Name + "\" has no launch start or end; the launch is ignored.");
            warnedTrack = true;
            return;
        }
        var body = vehicle.GetComponent<Rigidbody>() ?? vehicle.GetComponentInChildren<Rigidbody>();
        if (body == null)
        {
            Log.Warning("CarrierLaunch on \"" + Name + "\": vehicle \"" + vehicle.Name + "\" has no Rigidbody; the launch is ignored.");
            return;
        }
        launchedVehicle = vehicle;
        launchedBody = body;
        // Off for every launch, not only the first: the carrier is solid again after each release.
        SetCarrierCollidersEnabled(false);
        launchRoutine = StartRoutine(LaunchRoutine(vehicle, body));
    }

    // A carrier switched off mid-launch lets the vehicle go where it is.
    protected override void OnDisable()
    {
        if (!Launching) return;
        StopRoutine(launchRoutine);
        launchRoutine = null;
        if (launchedBody.IsAlive()) launchedBody!.IsKinematic = false;
        SetCarrierCollidersEnabled(true);
    }

    private IEnumerator LaunchRoutine(Vehicle vehicle, Rigidbody body)
    {
        GameStateManager.Instance?.EnterGameState(launchingGameState);
        var engines = vehicle.GetComponentInChildren<VehicleEngines3D>();
        var vehicleTransform = vehicle.Transform;
        Vector3 start = launchStart!.Position;
        Vector3 end = launchEnd!.Position;
        vehicleTransform.Position = start;
        vehicleTransform.Rotation = QuaternionMath.LookRotation(end - start, VectorMath.Up, vehicleTransform.Rotation);
        engines?.SetMovementInputs(Vector3.Zero);
        body.IsKinematic = true;
        Vector3 previous = body.Position;
        double startTime = Now();
        launchAudio?.PlayDelayed(launchAudioDelay);

        while (true)
        {
            if (!vehicle.IsAlive() || !body.IsAlive())
            {
                // The vehicle is gone: the carrier is solid again.
                SetCarrierCollidersEnabled(true);
                launchRoutine = null;
                yield break;
            }
            // The track ends may move with the carrier.
            start = launchStart.IsAlive() ? launchStart!.Position : start;
            end = launchEnd.IsAlive() ? launchEnd!.Position : end;
            float t = launchTime > 0f ? (float)((Now() - startTime) / launchTime) : float.PositiveInfinity;
            float curveTime = Mathx.Clamp01(t);
            // The speed of the last track step, measured before the final placement.
            float step = Time.FixedDeltaTime;
            float releaseSpeed = step > 0f ? Vector3.Distance(body.Position, previous) / step : 0f;
            body.MovePosition(start + (end - start) * launchCurve.Evaluate(curveTime));
            engines?.SetMovementInputs(new Vector3(0f, 0f, throttleCurve.Evaluate(curveTime)));
            RumbleManager.Instance?.AddSingleFrameRumble(rumbleCurve.Evaluate(curveTime));

            if (t > 1f)
            {
                GameStateManager.Instance?.EnterGameState(launchingFinishedGameState);
                body.IsKinematic = false;
                body.Velocity = vehicleTransform.Forward * releaseSpeed;
                engines?.SetMovementInputs(new Vector3(0f, 0f, 1f));
                SetCarrierCollidersEnabled(true);
                launchRoutine = null;
                onLaunched.Invoke();
                yield break;
            }
            previous = body.Position;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    // The track advances in physics steps, so it runs on the physics clock.
    private double Now() => Time.FixedTimeAsDouble;

    private void SetCarrierCollidersEnabled(bool enabled)
    {
        for (int i = 0; i < carrierColliders.Count; i++)
        {
            var c = carrierColliders[i];
            if (c.IsAlive()) c.Enabled = enabled;
        }
    }

    private void WarnTime()
    {
        if (warnedTime) return;
        warnedTime = true;
        Log.Warning("CarrierLaunch on \"" + Name + "\" has a launch time of " + launchTime + " s; a launch releases the vehicle at once.");
    }
}
