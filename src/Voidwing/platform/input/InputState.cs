using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Input as the game reads it this frame. Devices (the desktop backend) or tests write the raw state
/// with the Set methods before a frame; <see cref="BeginFrame"/> turns it into pressed/released edges and axes.
/// Virtual axes written by on-screen controls take precedence over device axes of the same name while set.
/// Default axes: "Horizontal" (D/A, arrows), "Vertical" (W/S, arrows), "Roll" (E/Q),
/// "Strafe Horizontal" (keypad 6/4), "Strafe Vertical" (Space/left Control, keypad 8/2), and the mouse axes
/// "Mouse X", "Mouse Y" and "Mouse ScrollWheel", and the gamepad axes "Gamepad Left X", "Gamepad Left Y",
/// "Gamepad Right X", "Gamepad Right Y", "Gamepad Left Trigger" and "Gamepad Right Trigger".
/// The first gamepad's buttons are keys (<see cref="GamepadButtonKey"/>); its axes are set by index like keys.
/// </summary>
public sealed class InputState
{
    private readonly bool[] down = new bool[(int)KeyCode.Count];
    private readonly bool[] wasDown = new bool[(int)KeyCode.Count];
    private readonly bool[] next = new bool[(int)KeyCode.Count];
    private readonly bool[] pressedLatch = new bool[(int)KeyCode.Count];
    private readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = new();
    private readonly List<Touch> nextTouches = new();
    private readonly float[] gamepadAxes = new float[(int)GamepadAxis.Count];
    private readonly float[] nextGamepadAxes = new float[(int)GamepadAxis.Count];
    private Vector2 nextMousePosition;
    private Vector2 lastMousePosition;
    private float nextWheel;
    private bool firstFrame = true;
    private float mouseSensitivity = 1f;

    public InputState()
    {
        AddAxis(new InputAxis(HorizontalAxis) { Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow });
        AddAxis(new InputAxis(VerticalAxis) { Positive = KeyCode.W, Negative = KeyCode.S, AltPositive = KeyCode.UpArrow, AltNegative = KeyCode.DownArrow });
        AddAxis(new InputAxis(MouseXAxis) { Source = AxisSource.MouseX, Sensitivity = 0.1f });
        AddAxis(new InputAxis(MouseYAxis) { Source = AxisSource.MouseY, Sensitivity = 0.1f });
        AddAxis(new InputAxis(MouseScrollWheelAxis) { Source = AxisSource.MouseWheel, Sensitivity = 0.1f });
        AddAxis(new InputAxis(RollAxis) { Positive = KeyCode.E, Negative = KeyCode.Q });
        AddAxis(new InputAxis(StrafeHorizontalAxis) { Positive = KeyCode.Keypad6, Negative = KeyCode.Keypad4 });
        AddAxis(new InputAxis(StrafeVerticalAxis) { Positive = KeyCode.Space, Negative = KeyCode.LeftControl, AltPositive = KeyCode.Keypad8, AltNegative = KeyCode.Keypad2 });
        AddAxis(GamepadStick(GamepadLeftXAxis, GamepadAxis.LeftStickX));
        AddAxis(GamepadStick(GamepadLeftYAxis, GamepadAxis.LeftStickY));
        AddAxis(GamepadStick(GamepadRightXAxis, GamepadAxis.RightStickX));
        AddAxis(GamepadStick(GamepadRightYAxis, GamepadAxis.RightStickY));
        AddAxis(new InputAxis(GamepadLeftTriggerAxis) { Source = AxisSource.Gamepad, GamepadAxis = GamepadAxis.LeftTrigger, DeadZone = 0.05f });
        AddAxis(new InputAxis(GamepadRightTriggerAxis) { Source = AxisSource.Gamepad, GamepadAxis = GamepadAxis.RightTrigger, DeadZone = 0.05f });
    }

    // The default axes by name: whoever writes or reads one (the touch stick, the flight and camera controls) names
    // it through these, so the writer and the reader cannot drift apart.
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";
    public const string MouseScrollWheelAxis = "Mouse ScrollWheel";
    public const string RollAxis = "Roll";
    public const string StrafeHorizontalAxis = "Strafe Horizontal";
    public const string StrafeVerticalAxis = "Strafe Vertical";

    public const string GamepadLeftXAxis = "Gamepad Left X";
    public const string GamepadLeftYAxis = "Gamepad Left Y";
    public const string GamepadRightXAxis = "Gamepad Right X";
    public const string GamepadRightYAxis = "Gamepad Right Y";
    public const string GamepadLeftTriggerAxis = "Gamepad Left Trigger";
    public const string GamepadRightTriggerAxis = "Gamepad Right Trigger";

    /// <summary>Trigger axis value above which the trigger also counts as a held button.</summary>
    public const float TriggerButtonThreshold = 0.5f;

    private static InputAxis GamepadStick(string name, GamepadAxis axis)
        => new(name) { Source = AxisSource.Gamepad, GamepadAxis = axis, DeadZone = 0.15f };

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    /// <summary>The player's mouse sensitivity: scales the "Mouse X" and "Mouse Y" axes (1 leaves them as set).</summary>
    public float MouseSensitivity
    {
        get => mouseSensitivity;
        set => mouseSensitivity = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>The player's inverted mouse: moving the mouse up reads as down on the mouse-motion axes.</summary>
    public bool InvertMouseY { get; set; }

    /// <summary>A gamepad is connected (as the device side last reported).</summary>
    public bool GamepadConnected { get; private set; }

    public void AddAxis(InputAxis axis) => axes[axis.Name] = axis;

    public bool HasAxis(string name) => axes.ContainsKey(name) || virtualAxes.ContainsKey(name);

    /// <summary>The definition of a device axis (its keys or device source), or null for an unknown name.</summary>
    public InputAxis? FindAxis(string name) => axes.TryGetValue(name, out var axis) ? axis : null;

    // ---- device side ----

    public void SetKey(KeyCode key, bool isDown)
    {
        if (key <= KeyCode.None || key >= KeyCode.Count) return;
        next[(int)key] = isDown;
        if (isDown) pressedLatch[(int)key] = true;
    }

    public void SetMousePosition(Vector2 position) => nextMousePosition = position;

    /// <summary>Reports the gamepad connected or not; a disconnected pad centres its axes and lets go of its buttons.</summary>
    public void SetGamepadConnected(bool connected)
    {
        GamepadConnected = connected;
        if (connected) return;
        Array.Clear(nextGamepadAxes);
        for (int i = 0; i < (int)GamepadButton.Count; i++) next[(int)GamepadButtonKey(i)] = false;
    }

    /// <summary>Sets a gamepad axis for the next frame; clamped to [-1, 1], NaN counts as 0, unknown indices are ignored.</summary>
    public void SetGamepadAxis(int index, float value)
    {
        if (index < 0 || index >= nextGamepadAxes.Length) return;
        nextGamepadAxes[index] = float.IsNaN(value) ? 0f : Mathx.Clamp(value, -1f, 1f);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => SetGamepadAxis((int)axis, value);

    /// <summary>Holds or releases a gamepad button by index, like a key; unknown indices are ignored.</summary>
    public void SetGamepadButton(int index, bool isDown) => SetKey(GamepadButtonKey(index), isDown);

    public void SetGamepadButton(GamepadButton button, bool isDown) => SetGamepadButton((int)button, isDown);

    public void AddMouseWheel(float notches) => nextWheel += notches;

    /// <summary>Replaces the touch points for the next frame.</summary>
    public void SetTouches(ReadOnlySpan<Touch> points)
    {
        nextTouches.Clear();
        foreach (var t in points) nextTouches.Add(t);
    }

    /// <summary>Sets a virtual axis (on-screen stick); clamped to [-1, 1], NaN counts as 0.</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = float.IsNaN(value) ? 0f : Mathx.Clamp(value, -1f, 1f);

    public void ClearVirtualAxis(string name) => virtualAxes.Remove(name);

    /// <summary>Lets go of every key, button and touch.</summary>
    public void ReleaseAll()
    {
        Array.Clear(next);
        Array.Clear(nextGamepadAxes);
        nextTouches.Clear();
    }

    /// <summary>Advances to the next frame's state.</summary>
    public void BeginFrame(float unscaledDeltaTime)
    {
        Array.Copy(nextGamepadAxes, gamepadAxes, gamepadAxes.Length);
        for (int i = 0; i < down.Length; i++)
        {
            wasDown[i] = down[i];
            // A key pressed and released between two frames still shows as pressed for one frame.
            down[i] = next[i] || pressedLatch[i];
            pressedLatch[i] = false;
        }
        if (gamepadAxes[(int)GamepadAxis.LeftTrigger] > TriggerButtonThreshold) down[(int)KeyCode.GamepadLeftTrigger] = true;
        if (gamepadAxes[(int)GamepadAxis.RightTrigger] > TriggerButtonThreshold) down[(int)KeyCode.GamepadRightTrigger] = true;
        MousePosition = nextMousePosition;
        MouseDelta = firstFrame ? Vector2.Zero : MousePosition - lastMousePosition;
        lastMousePosition = MousePosition;
        firstFrame = false;
        MouseWheel = nextWheel;
        nextWheel = 0f;
        touches.Clear();
        touches.AddRange(nextTouches);
        foreach (var axis in axes.Values) UpdateAxis(axis, unscaledDeltaTime);
    }

    private void UpdateAxis(InputAxis axis, float dt)
    {
        switch (axis.Source)
        {
            case AxisSource.MouseX:
                axis.RawValue = axis.Value = MouseDelta.X * axis.Sensitivity * mouseSensitivity;
                return;
            case AxisSource.MouseY:
                // Screen Y grows downwards; axis Y grows upwards.
                axis.RawValue = axis.Value = (InvertMouseY ? MouseDelta.Y : -MouseDelta.Y) * axis.Sensitivity * mouseSensitivity;
                return;
            case AxisSource.MouseWheel:
                axis.RawValue = axis.Value = MouseWheel * axis.Sensitivity;
                return;
            case AxisSource.Gamepad:
                float pad = GetGamepadAxis(axis.GamepadAxis);
                if (axis.Invert) pad = -pad;
                axis.RawValue = pad;
                axis.Value = MathF.Abs(pad) < axis.DeadZone ? 0f : pad;
                return;
        }
        float target = 0f;
        if (IsDown(axis.Positive) || IsDown(axis.AltPositive)) target += 1f;
        if (IsDown(axis.Negative) || IsDown(axis.AltNegative)) target -= 1f;
        axis.RawValue = target;
        float value = axis.Value;
        if (axis.Snap && target != 0f && MathF.Sign(target) != MathF.Sign(value)) value = 0f;
        value = target != 0f
            ? Mathx.MoveTowards(value, target, axis.Sensitivity * dt)
            : Mathx.MoveTowards(value, 0f, axis.Gravity * dt);
        axis.Value = MathF.Abs(value) < axis.DeadZone ? 0f : value;
    }

    private bool IsDown(KeyCode key) => key > KeyCode.None && key < KeyCode.Count && down[(int)key];

    // ---- game side ----

    public bool GetKey(KeyCode key) => IsDown(key);

    public bool GetKeyDown(KeyCode key) => key > KeyCode.None && key < KeyCode.Count && down[(int)key] && !wasDown[(int)key];

    public bool GetKeyUp(KeyCode key) => key > KeyCode.None && key < KeyCode.Count && !down[(int)key] && wasDown[(int)key];

    public bool GetMouseButton(int button) => GetKey(MouseButtonKey(button));

    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseButtonKey(button));

    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseButtonKey(button));

    /// <summary>The key code of a mouse button index, or None outside the buttons there are.</summary>
    public static KeyCode MouseButtonKey(int button)
        => button >= 0 && button <= KeyCode.Mouse4 - KeyCode.Mouse0 ? KeyCode.Mouse0 + button : KeyCode.None;

    /// <summary>The key code of a gamepad button index, or None outside the buttons there are.</summary>
    public static KeyCode GamepadButtonKey(int button)
        => button >= 0 && button < (int)GamepadButton.Count ? KeyCode.GamepadSouth + button : KeyCode.None;

    public static KeyCode GamepadButtonKey(GamepadButton button) => GamepadButtonKey((int)button);

    public bool GetGamepadButton(GamepadButton button) => GetKey(GamepadButtonKey(button));

    public bool GetGamepadButtonDown(GamepadButton button) => GetKeyDown(GamepadButtonKey(button));

    public bool GetGamepadButtonUp(GamepadButton button) => GetKeyUp(GamepadButtonKey(button));

    /// <summary>This frame's value of a gamepad axis (no dead zone); 0 for unknown indices.</summary>
    public float GetGamepadAxis(int index) => index >= 0 && index < gamepadAxes.Length ? gamepadAxes[index] : 0f;

    public float GetGamepadAxis(GamepadAxis axis) => GetGamepadAxis((int)axis);

    /// <summary>Smoothed axis value; a set virtual axis wins. Unknown names read 0.</summary>
    public float GetAxis(string name)
    {
        if (virtualAxes.TryGetValue(name, out float v)) return v;
        return axes.TryGetValue(name, out var axis) ? axis.Value : 0f;
    }

    /// <summary>The virtual layer only (on-screen sticks): the value last set, or 0 while unset.</summary>
    public float GetVirtualAxis(string name) => virtualAxes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Unsmoothed axis value; a set virtual axis wins. Unknown names read 0.</summary>
    public float GetAxisRaw(string name)
    {
        if (virtualAxes.TryGetValue(name, out float v)) return v;
        return axes.TryGetValue(name, out var axis) ? axis.RawValue : 0f;
    }
}
