using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The player's camera controls for the rig following the input's vehicle: cycle views, jump to a view, and free
/// look through the gimbal on the rig while a key is held (freezing the ship's steering meanwhile).
/// Free look ends (gimbal centred, engine controls back) also when the input stops running, is disabled or
/// changes vehicle while it is held.
/// </summary>
public class VehicleCameraInput : VehicleInput
{
    public CameraEntity? cameraEntity;
    public CameraTarget? cameraTarget;
    public GimbalController? cameraGimbalController;
    public VehicleEngines3D? engines;

    public CustomInput cycleViewForwardInput = new("Camera Controls", "Cycle camera view forward.", KeyCode.RightBracket);
    public CustomInput cycleViewBackwardInput = new("Camera Controls", "Cycle camera view backward.", KeyCode.LeftBracket);
    public List<CameraViewInput> cameraViewInputs = new();
    public float freeLookSpeed = 1f;
    public bool disableEngineControlsInFreeLookMode = true;
    public bool clearSteeringInputsInFreeLookMode = true;
    public CustomInput freeLookModeInput = new("Camera Controls", "Free look mode.", KeyCode.LeftShift);
    public CustomInput lookHorizontalInput = new("Camera Controls", "Free look horizontal.", InputState.MouseXAxis);
    public CustomInput lookVerticalInput = new("Camera Controls", "Free look vertical.", InputState.MouseYAxis);

    private readonly Action<CameraEntity?> onCameraFollowing;
    private bool freeLooking;

    public VehicleCameraInput()
    {
        onCameraFollowing = OnCameraFollowingVehicle;
    }

    /// <summary>Free look is held and has turned the gimbal or frozen the engines.</summary>
    public bool FreeLooking => freeLooking;

    /// <summary>Ends free look; the vehicle's camera target stays listened to until another vehicle initialises.</summary>
    public override void SetVehicle(Vehicle? v)
    {
        EndFreeLook();
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        if (!base.Initialize(v)) return false;
        EndFreeLook();
        cameraTarget?.onCameraEntityTargeting.RemoveListener(onCameraFollowing);
        cameraTarget = v.GetComponent<CameraTarget>();
        if (cameraTarget != null)
        {
            if (cameraTarget.CameraEntity != null) OnCameraFollowingVehicle(cameraTarget.CameraEntity);
            cameraTarget.onCameraEntityTargeting.AddListener(onCameraFollowing);
        }
        engines = v.GetComponent<VehicleEngines3D>();
        return true;
    }

    /// <summary>The rig that started (or, with none, stopped) following the vehicle.</summary>
    public void OnCameraFollowingVehicle(CameraEntity? entity)
    {
        if (entity != cameraEntity) EndFreeLook();
        cameraEntity = entity;
        if (entity != null) cameraGimbalController = entity.GetComponent<GimbalController>();
    }

    public override void InputUpdate()
    {
        if (cameraEntity.IsAlive())
        {
            if (Down(cycleViewForwardInput)) cameraEntity!.CycleCameraView(true);
            else if (Down(cycleViewBackwardInput)) cameraEntity!.CycleCameraView(false);
            for (int i = 0; i < cameraViewInputs.Count; i++)
            {
                var entry = cameraViewInputs[i];
                if (entry != null && Down(entry.input)) cameraEntity!.SetView(entry.view);
            }
        }
        FreeLookUpdate();
    }

    public override void DisableInput()
    {
        base.DisableInput();
        EndFreeLook();
    }

    public override void OnInputUpdateFailed()
    {
        base.OnInputUpdateFailed();
        EndFreeLook();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndFreeLook();
    }

    protected override void OnDestroy()
    {
        cameraTarget?.onCameraEntityTargeting.RemoveListener(onCameraFollowing);
        base.OnDestroy();
    }

    private void FreeLookUpdate()
    {
        var gimbal = cameraGimbalController;
        if (!gimbal.IsAlive()) return;
        if (freeLookModeInput != null && freeLookModeInput.Pressed())
        {
            freeLooking = true;
            float h = Value(lookHorizontalInput), v = Value(lookVerticalInput);
            gimbal!.Rotate(h * freeLookSpeed, -(v * freeLookSpeed));
            if (!engines.IsAlive()) return;
            if (clearSteeringInputsInFreeLookMode) engines!.SetSteeringInputs(Vector3.Zero);
            if (disableEngineControlsInFreeLookMode) engines!.ControlsDisabled = true;
        }
        else if (freeLookModeInput == null || freeLookModeInput.Up())
        {
            freeLooking = false;
            gimbal!.ResetGimbal(true);
            if (engines.IsAlive() && disableEngineControlsInFreeLookMode) engines!.ControlsDisabled = false;
        }
    }

    /// <summary>Centres the gimbal and gives the engine controls back if free look was held.</summary>
    private void EndFreeLook()
    {
        if (!freeLooking) return;
        freeLooking = false;
        var gimbal = cameraGimbalController;
        if (gimbal.IsAlive()) gimbal!.ResetGimbal(true);
        if (engines.IsAlive() && disableEngineControlsInFreeLookMode) engines!.ControlsDisabled = false;
    }

    private static bool Down(CustomInput? b) => b != null && b.Down();

    private static float Value(CustomInput? b) => b != null ? b.FloatValue() : 0f;
}
