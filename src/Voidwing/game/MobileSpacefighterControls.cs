using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// The phone flight controls: reads the on-screen stick from the virtual input layer every frame (pushing the stick
/// up pitches the nose up, that is a negative pitch input) and offers plain operations for the throttle slider and
/// the buttons, which store their values. Every frame it resends its steering, strafe and boost to the ship's
/// engines, where they are clamped. The throttle has one owner, the engines: setting it writes the engines at once,
/// and the controls and the slider only show what the engines hold, so a throttle another writer sets (the warp
/// exit, a launch, the desktop controls) is not overwritten.
/// </summary>
public class MobileSpacefighterControls : VehicleInput
{
    /// <summary>The name the player's ship object bears.</summary>
    public const string PlayerVehicleName = "PlayerVehicle";

    /// <summary>Yaw follows roll (yaw = roll × <see cref="yawRollRatio"/>).</summary>
    public bool linkYawAndRoll;
    public float yawRollRatio = 1f;

    public bool useAxisForPitch = true;
    public string pitchAxisName = InputState.VerticalAxis;
    public bool invertPitchAxis;

    public bool useAxisForYaw = true;
    public string yawAxisName = InputState.HorizontalAxis;
    public bool invertYawAxis;

    public bool useAxisForRoll;
    public string rollAxisName = InputState.HorizontalAxis;
    public bool invertRollAxis;

    /// <summary>The throttle slider shows the engines' forward input: set when bound and when enabled, followed every frame.</summary>
    public bool initializeThrottleToVehicle = true;

    public Slider? throttleSlider;

    /// <summary>The camera rig whose views the camera button cycles.</summary>
    public CameraEntity? cameraEntity;

    /// <summary>Pitch, yaw, roll, sent every frame.</summary>
    public Vector3 steeringInputs;

    /// <summary>Lateral and vertical, sent every frame; forward mirrors the engines' throttle while bound.</summary>
    public Vector3 movementInputs;

    public Vector3 boostInputs;

    public VehicleEngines3D? engines;

    public TriggerablesManager? triggerablesManager;

    public override void SetVehicle(Vehicle? v)
    {
        // A ship left behind (or destroyed) must not be reached through what was cached for it.
        engines = null;
        triggerablesManager = null;
        base.SetVehicle(v);
    }

    /// <summary>Binds to the vehicle's engines and triggerables manager; both are required.</summary>
    public override bool Initialize(Vehicle v)
    {
        engines = null;
        triggerablesManager = null;
        if (!base.Initialize(v)) return false;

        var foundEngines = v.GetComponentInChildren<VehicleEngines3D>();
        if (foundEngines == null)
        {
            ReportMissingComponent(nameof(VehicleEngines3D));
            return false;
        }
        var foundManager = v.GetComponentInChildren<TriggerablesManager>();
        if (foundManager == null)
        {
            ReportMissingComponent(nameof(TriggerablesManager));
            return false;
        }
        engines = foundEngines;
        triggerablesManager = foundManager;
        SyncThrottleSlider();
        ReportInitialized();
        return true;
    }

    protected override void OnEnable()
    {
        if (initialized) SyncThrottleSlider();
    }

    public override void InputUpdate()
    {
        AdoptPlayerVehicleAsStartingVehicle();

        var input = Input;
        if (useAxisForPitch) steeringInputs.X = -(input.GetVirtualAxis(pitchAxisName) * (invertPitchAxis ? -1f : 1f));
        if (useAxisForYaw) steeringInputs.Y = input.GetVirtualAxis(yawAxisName) * (invertYawAxis ? -1f : 1f);
        if (useAxisForRoll) steeringInputs.Z = input.GetVirtualAxis(rollAxisName) * (invertRollAxis ? -1f : 1f);
        if (linkYawAndRoll) steeringInputs.Y = steeringInputs.Z * yawRollRatio;

        var e = engines;
        if (e == null || e.IsDestroyed) return;
        e.SetSteeringInputs(steeringInputs);
        // The forward input is the engines' own: it goes back as it is.
        e.SetMovementInputs(new Vector3(movementInputs.X, movementInputs.Y, e.MovementInputs.Z));
        e.SetBoostInputs(boostInputs);
        movementInputs.Z = e.MovementInputs.Z;
        SyncThrottleSlider();
    }

    /// <summary>The throttle: the engines' forward input while bound, else the last value set.</summary>
    public float ForwardThrottle => BoundEngines is { } e ? e.MovementInputs.Z : movementInputs.Z;

    public void Pitch(float value) => steeringInputs.X = value;

    public void Yaw(float value) => steeringInputs.Y = value;

    public void Roll(float value) => steeringInputs.Z = value;

    /// <summary>The throttle slider's operation: the engines take it at once (within their limits).</summary>
    public void SetForwardMovementInput(float value)
    {
        movementInputs.Z = value;
        if (BoundEngines is not { } e) return;
        var current = e.MovementInputs;
        e.SetMovementInputs(new Vector3(current.X, current.Y, value));
        movementInputs.Z = e.MovementInputs.Z;
    }

    public void SetHorizontalMovementInput(float value) => movementInputs.X = value;

    public void SetVerticalMovementInput(float value) => movementInputs.Y = value;

    /// <summary>The boost button's operation: 1 pressed, 0 released.</summary>
    public void SetForwardBoost(float value) => boostInputs.Z = value;

    /// <summary>Fire button down; nothing while no vehicle is bound.</summary>
    public void StartTriggeringAtIndex(int triggerIndex)
    {
        if (initialized && triggerablesManager is { IsDestroyed: false } manager) manager.StartTriggeringAtIndex(triggerIndex);
    }

    /// <summary>Fire button up; nothing while no vehicle is bound.</summary>
    public void StopTriggeringAtIndex(int triggerIndex)
    {
        if (initialized && triggerablesManager is { IsDestroyed: false } manager) manager.StopTriggeringAtIndex(triggerIndex);
    }

    /// <summary>The camera button's operation; nothing without a camera rig.</summary>
    public void CycleCameraView(bool forward)
    {
        if (cameraEntity is { IsDestroyed: false } rig) rig.CycleCameraView(forward);
    }

    private VehicleEngines3D? BoundEngines => initialized && engines is { IsDestroyed: false } e ? e : null;

    // The slider is a view of the engines' throttle; showing it calls nobody.
    private void SyncThrottleSlider()
    {
        if (!initializeThrottleToVehicle || throttleSlider == null || throttleSlider.IsDestroyed || engines == null || engines.IsDestroyed) return;
        float throttle = engines.MovementInputs.Z;
        if (throttleSlider.Value != throttle) throttleSlider.SetValueWithoutNotify(throttle);
    }

    /// <summary>Until the first controls of this object have a starting vehicle, looks for the player's ship by name.</summary>
    private void AdoptPlayerVehicleAsStartingVehicle()
    {
        var first = GetComponent<MobileSpacefighterControls>();
        if (first == null || first.startingVehicle != null) return;
        var found = Engine.Scenes.Find(PlayerVehicleName);
        var vehicle = found?.GetComponent<Vehicle>();
        if (vehicle != null) first.startingVehicle = vehicle;
    }
}
