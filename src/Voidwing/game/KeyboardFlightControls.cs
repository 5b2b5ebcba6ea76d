using Voidwing.Platform;

/// <summary>
/// Desktop convenience for the touch flight controls: keys call the same operations the on-screen widgets call.
/// W/S move the throttle (the throttle slider shows it), A/D roll (or yaw), Shift boosts, C cycles the camera
/// view, Space or the left mouse button fires the guns and F or the right mouse button the missiles.
/// </summary>
[ExecutionOrder(-10)]
public class KeyboardFlightControls : Component
{
    public MobileSpacefighterControls? controls;

    public KeyCode throttleUpKey = KeyCode.W;
    public KeyCode throttleDownKey = KeyCode.S;

    /// <summary>Throttle change per second while a throttle key is held.</summary>
    public float throttleRate = 0.75f;

    public float minThrottle;
    public float maxThrottle = 1f;

    public KeyCode leftKey = KeyCode.A;
    public KeyCode rightKey = KeyCode.D;

    /// <summary>A/D roll the ship; when false they yaw it.</summary>
    public bool lateralKeysRoll = true;

    public KeyCode boostKey = KeyCode.LeftShift;
    public KeyCode altBoostKey = KeyCode.RightShift;
    public KeyCode cameraViewKey = KeyCode.C;
    public KeyCode gunsKey = KeyCode.Space;
    public KeyCode missilesKey = KeyCode.F;

    /// <summary>Mouse buttons that fire as well (0 left, 1 right); -1 for none.</summary>
    public int gunsMouseButton;
    public int missilesMouseButton = 1;

    public int gunsTriggerIndex;
    public int missilesTriggerIndex = 1;

    private bool gunsHeld;
    private bool missilesHeld;
    private bool gunsClickOnUI;
    private bool missilesClickOnUI;

    private bool lateralHeld;
    private bool yawAxisWritten;
    private bool boostHeld;

    /// <summary>Lets go of what the keys hold (triggers, boost, roll, the yaw axis) when the keys stop driving.</summary>
    protected override void OnDisable()
    {
        var c = controls;
        if (c == null || c.IsDestroyed) return;
        if (gunsHeld) c.StopTriggeringAtIndex(gunsTriggerIndex);
        if (missilesHeld) c.StopTriggeringAtIndex(missilesTriggerIndex);
        gunsHeld = missilesHeld = false;
        if (boostHeld) c.SetForwardBoost(0f);
        boostHeld = false;
        if (lateralHeld && lateralKeysRoll) c.Roll(0f);
        lateralHeld = false;
        if (yawAxisWritten) Input.ClearVirtualAxis(c.yawAxisName);
        yawAxisWritten = false;
    }

    protected override void Update()
    {
        var c = controls;
        if (c == null || c.IsDestroyed) return;
        var input = Input;

        UpdateThrottle(c, input);
        UpdateLateral(c, input);

        bool boostDown = input.GetKeyDown(boostKey) || input.GetKeyDown(altBoostKey);
        bool boostUp = input.GetKeyUp(boostKey) || input.GetKeyUp(altBoostKey);
        if (boostDown)
        {
            c.SetForwardBoost(1f);
            boostHeld = true;
        }
        else if (boostUp && !input.GetKey(boostKey) && !input.GetKey(altBoostKey))
        {
            c.SetForwardBoost(0f);
            boostHeld = false;
        }

        if (input.GetKeyDown(cameraViewKey)) c.CycleCameraView(true);

        gunsHeld = UpdateTrigger(c, input, gunsKey, gunsMouseButton, ref gunsClickOnUI, gunsTriggerIndex, gunsHeld);
        missilesHeld = UpdateTrigger(c, input, missilesKey, missilesMouseButton, ref missilesClickOnUI, missilesTriggerIndex, missilesHeld);
    }

    // Either the key or the mouse button holds the trigger; it starts when the first goes down and stops when both
    // are up. A click that lands on the interface (a touch button, the pause button) is the interface's, not a shot.
    private bool UpdateTrigger(MobileSpacefighterControls c, InputState input, KeyCode key, int mouseButton, ref bool clickOnUI, int index, bool wasHeld)
    {
        bool mouse = false;
        if (mouseButton >= 0)
        {
            if (input.GetMouseButtonDown(mouseButton)) clickOnUI = UIEventSystem.Of(Engine).IsOverUI(input.MousePosition);
            mouse = input.GetMouseButton(mouseButton) && !clickOnUI;
        }
        bool held = input.GetKey(key) || mouse;
        if (held && !wasHeld) c.StartTriggeringAtIndex(index);
        else if (!held && wasHeld) c.StopTriggeringAtIndex(index);
        return held;
    }

    // One write per frame, through the controls to the engines that own the throttle; the slider follows them.
    private void UpdateThrottle(MobileSpacefighterControls c, InputState input)
    {
        float direction = (input.GetKey(throttleUpKey) ? 1f : 0f) - (input.GetKey(throttleDownKey) ? 1f : 0f);
        if (direction == 0f) return;
        float lo = MathF.Min(minThrottle, maxThrottle), hi = MathF.Max(minThrottle, maxThrottle);
        float current = c.ForwardThrottle;
        float throttle = Mathx.Clamp(current + direction * throttleRate * Time.DeltaTime, lo, hi);
        if (throttle != current) c.SetForwardMovementInput(throttle);
    }

    private void UpdateLateral(MobileSpacefighterControls c, InputState input)
    {
        float value = (input.GetKey(rightKey) ? 1f : 0f) - (input.GetKey(leftKey) ? 1f : 0f);
        bool held = value != 0f;
        if (!held && !lateralHeld) return;
        lateralHeld = held;
        if (lateralKeysRoll)
        {
            // A positive roll input banks to the left.
            c.Roll(-value);
            return;
        }
        if (c.useAxisForYaw)
        {
            // The controls read yaw from the stick's axis every frame, so the keys write that axis while held.
            if (held)
            {
                input.SetVirtualAxis(c.yawAxisName, value);
                yawAxisWritten = true;
            }
            else if (yawAxisWritten)
            {
                input.ClearVirtualAxis(c.yawAxisName);
                yawAxisWritten = false;
            }
            return;
        }
        c.Yaw(value);
    }
}
