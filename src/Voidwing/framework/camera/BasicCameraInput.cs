/*
 * Turns key and mouse input into view changes on a camera rig and rotation of its gimbal. Awake
 * calls Initialize, which caches the gimbal from the rig, and InputUpdate then polls the bindings.
 * View switching needs a live rig and free look a live gimbal, each checked separately.
 */
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Camera controls for a rig set in scene content, without a vehicle: cycle views, jump to a view, and free look
/// through the rig's gimbal while a key is held.
/// </summary>
public class BasicCameraInput : GeneralInput
{
    public CameraEntity? cameraEntity;
    public GimbalController? cameraGimbalController;

    public CustomInput cycleViewForwardInput = new("Camera Controls", "Cycle camera view forward.", KeyCode.RightBracket);
    public CustomInput cycleViewBackwardInput = new("Camera Controls", "Cycle camera view backward.", KeyCode.LeftBracket);
    public List<CameraViewInput> cameraViewInputs = new();
    public float freeLookSpeed = 1f;
    public CustomInput freeLookModeInput = new("Camera Controls", "Free look mode.", KeyCode.LeftShift);
    public CustomInput lookHorizontalInput = new("Camera Controls", "Free look horizontal.", InputState.MouseXAxis);
    public CustomInput lookVerticalInput = new("Camera Controls", "Free look vertical.", InputState.MouseYAxis);

    protected override void Awake()
    {
        base.Awake();
        Initialize();
    }

    /// <summary>
    /// Succeeds with a live rig even if it has no gimbal; free look is then skipped. After
    /// assigning another rig, call this again, or the cached gimbal still belongs to the old one.
    /// </summary>
    public override bool Initialize()
    {
        if (!cameraEntity.IsAlive()) return false;
        cameraGimbalController = cameraEntity!.GetComponent<GimbalController>();
        return true;
    }

    public override void InputUpdate()
    {
        var entity = cameraEntity;
        if (entity.IsAlive())
        {
            if (Down(cycleViewForwardInput)) entity!.CycleCameraView(true);
            else if (Down(cycleViewBackwardInput)) entity!.CycleCameraView(false);
            for (int i = 0; i < cameraViewInputs.Count; i++)
            {
                var entry = cameraViewInputs[i];
                // There is no break, so if several view keys go down together, the last matching
                // entry in the list is applied last, after any cycling.
                if (entry != null && Down(entry.input)) entity!.SetView(entry.view);
            }
        }
        var gimbal = cameraGimbalController;
        if (!gimbal.IsAlive()) return;
        if (freeLookModeInput != null && freeLookModeInput.Pressed())
        {
            float h = lookHorizontalInput != null ? lookHorizontalInput.FloatValue() : 0f;
            float v = lookVerticalInput != null ? lookVerticalInput.FloatValue() : 0f;
            gimbal!.Rotate(h * freeLookSpeed, -(v * freeLookSpeed));
        }
        else if (freeLookModeInput == null || freeLookModeInput.Up())
        {
            gimbal!.ResetGimbal(true);
        }
    }

    private static bool Down(CustomInput? b) => b != null && b.Down();
}
