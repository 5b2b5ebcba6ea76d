using System.Collections;
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A piloted vehicle spawn that brings the ship in along a straight warp path: kinematic at the warp start, moved
/// along the path in the physics cadence with the pilot's inputs disabled, then released with physics, throttle,
/// inputs and the speed it had along the path.
/// </summary>
public class SpaceshipWarpSpawn : PilotedVehicleSpawn
{
    /// <summary>Start of the warp path (position and rotation).</summary>
    public Transform? warpStart;

    /// <summary>End of the warp path (position).</summary>
    public Transform? warpEnd;

    /// <summary>Duration of the warp in seconds; zero or less releases at once.</summary>
    public float animationTime = 1f;

    /// <summary>Gives the final path amount when physics is not released.</summary>
    public AnimationCurve warpPositionAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Movement inputs given to the engines on release.</summary>
    public Vector3 exitingWarpThrottleInputs = new(0f, 0f, 0.5f);

    public bool applyVelocityOnFinish = true;
    public bool enablePhysicsOnRelease = true;
    public bool enableGameAgentControlsOnRelease = true;

    public GameEvent onAnimationStarted = new();
    public GameEvent onAnimationFinished = new();

    public Vector3 startPosition;
    public Quaternion startRotation;
    public Vector3 previousPosition;
    public Routine? animationRoutine;
    public bool finished;

    public bool Finished => finished;

    /// <summary>True while the warp routine is moving the ship.</summary>
    public bool IsWarping => animationRoutine != null && animationRoutine.IsRunning;

    protected override void Awake()
    {
        if (animationTime <= 0f) Log.Warning(Name + ": the warp animation time is not positive; the warp releases the ship at once.");
    }

    /// <summary>The base creation, then the ship waits kinematic at the warp start.</summary>
    public override void Create()
    {
        bool wasCreated = created;
        base.Create();
        if (!wasCreated) PlaceAtWarpStart();
    }

    /// <summary>The base spawn, then the pilot's inputs are disabled and the warp starts (a running warp is stopped first).</summary>
    public override void Spawn()
    {
        StopWarp();
        base.Spawn();
        SetPilotInputsEnabled(false);
        if (!warpStart.IsAlive() || !warpEnd.IsAlive()) Log.Warning(Name + ": the warp path is not set; the ship's current position stands in for a missing end.");
        if (spawnedVehicle.IsAlive()) animationRoutine = StartRoutine(WarpRoutine());
    }

    /// <summary>Stops a running warp and releases the ship at the end of the path; nothing when no warp is running.</summary>
    public override void FinishSpawn()
    {
        if (!IsWarping) return;
        StopWarp();
        Release(1f);
    }

    /// <summary>Stops a running warp, runs the base reset and puts the ship back kinematic at the warp start.</summary>
    public override void ResetSpawn()
    {
        StopWarp();
        if (!spawned) return;
        base.ResetSpawn();
        PlaceAtWarpStart();
    }

    private IEnumerator WarpRoutine()
    {
        var vehicle = spawnedVehicle!;
        startPosition = WarpStartPosition(vehicle);
        startRotation = WarpStartRotation(vehicle);
        vehicle.Transform.SetPositionAndRotation(startPosition, startRotation);
        vehicle.SceneObject.SetActive(true);
        previousPosition = startPosition;
        yield return null;

        if (!vehicle.IsAlive()) yield break;
        var body = VehicleBody;
        if (body != null) body.IsKinematic = true;
        onAnimationStarted.Invoke();
        previousPosition = BodyPosition(vehicle, body);
        float startTime = Now;
        if (animationTime <= 0f)
        {
            Release(1f);
            yield break;
        }

        while (vehicle.IsAlive())
        {
            float amount = MathF.Max((Now - startTime) / animationTime, 0f);
            if (amount > 1f)
            {
                Release(amount);
                yield break;
            }
            vehicle.Transform.Position = PathPosition(amount);
            previousPosition = BodyPosition(vehicle, body);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>Hands the ship back to physics and its pilot at the given path amount.</summary>
    protected virtual void Release(float amount)
    {
        animationRoutine = null;
        spawned = true;
        var vehicle = spawnedVehicle.IsAlive() ? spawnedVehicle! : null;
        if (vehicle != null)
        {
            var body = VehicleBody;
            if (enablePhysicsOnRelease)
            {
                if (body != null) body.IsKinematic = false;
                SetExitThrottle(vehicle);
                if (applyVelocityOnFinish)
                {
                    vehicle.Transform.Position = PathPosition(amount);
                    if (body != null) body.Velocity = (BodyPosition(vehicle, body) - previousPosition) / Time.FixedDeltaTime;
                }
                else
                {
                    if (body != null) body.Velocity = Vector3.Zero;
                    vehicle.Transform.Position = WarpEndPosition;
                }
            }
            else
            {
                vehicle.Transform.Position = PathPosition(warpPositionAnimationCurve.Evaluate(1f));
            }
        }
        if (enableGameAgentControlsOnRelease) SetPilotInputsEnabled(true);
        finished = true;
        onAnimationFinished.Invoke();
    }

    /// <summary>Gives the vehicle's engines the exit throttle.</summary>
    protected virtual void SetExitThrottle(Vehicle vehicle)
    {
        var engines = vehicle.GetComponent<Engines>() ?? vehicle.GetComponentInChildren<Engines>();
        engines?.SetMovementInputs(exitingWarpThrottleInputs);
    }

    private void StopWarp()
    {
        if (animationRoutine != null) StopRoutine(animationRoutine);
        animationRoutine = null;
    }

    private void PlaceAtWarpStart()
    {
        if (!spawnedVehicle.IsAlive()) return;
        var vehicle = spawnedVehicle!;
        vehicle.Transform.SetPositionAndRotation(WarpStartPosition(vehicle), WarpStartRotation(vehicle));
        var body = VehicleBody;
        if (body != null) body.IsKinematic = true;
    }

    private void SetPilotInputsEnabled(bool enable)
    {
        if (!spawnedPilot.IsAlive()) return;
        var inputs = spawnedPilot!.VehicleInputs;
        for (int i = 0; i < inputs.Count; i++)
        {
            if (enable) inputs[i].EnableInput();
            else inputs[i].DisableInput();
        }
    }

    /// <summary>Game time in the physics cadence: the step's time inside a physics step, else the frame's.</summary>
    private float Now => Time.InFixedStep ? Time.FixedTime : Time.Time;

    private Vector3 PathPosition(float amount) => startPosition * (1f - amount) + WarpEndPosition * amount;

    private Vector3 WarpEndPosition => warpEnd.IsAlive() ? warpEnd!.Position : startPosition;

    private Vector3 WarpStartPosition(Vehicle vehicle) => warpStart.IsAlive() ? warpStart!.Position : vehicle.Transform.Position;

    private Quaternion WarpStartRotation(Vehicle vehicle) => warpStart.IsAlive() ? warpStart!.Rotation : vehicle.Transform.Rotation;

    private static Vector3 BodyPosition(Vehicle vehicle, Rigidbody? body) => body != null ? body.Position : vehicle.Transform.Position;
}
