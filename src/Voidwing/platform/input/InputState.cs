using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Input as the game reads it this frame. Devices (the desktop backend) or tests write the raw state
/// with the Set methods before a frame; <see cref="BeginFrame"/> turns it into pressed/released edges and axes.
/// Virtual axes written by on-screen controls take precedence over device axes of the same name while set.
/// Default axes: "Horizontal" (D/A, arrows), "Vertical" (W/S, arrows), "Roll" (E/Q),
/// "Strafe Horizontal" (keypad 6/4), "Strafe Vertical" (Space/left Control, keypad 8/2), and the mouse axes
/// "Mouse X", "Mouse Y" and "Mouse ScrollWheel".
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
    private Vector2 nextMousePosition;
    private Vector2 lastMousePosition;
    private float nextWheel;
    private bool firstFrame = true;

    public InputState()
    {
        AddAxis(new InputAxis("Horizontal") { Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow });
        AddAxis(new InputAxis("Vertical") { Positive = KeyCode.W, Negative = KeyCode.S, AltPositive = KeyCode.UpArrow, AltNegative = KeyCode.DownArrow });
        AddAxis(new InputAxis("Mouse X") { Source = AxisSource.MouseX, Sensitivity = 0.1f });
        AddAxis(new InputAxis("Mouse Y") { Source = AxisSource.MouseY, Sensitivity = 0.1f });
        AddAxis(new InputAxis("Mouse ScrollWheel") { Source = AxisSource.MouseWheel, Sensitivity = 0.1f });
        AddAxis(new InputAxis("Roll") { Positive = KeyCode.E, Negative = KeyCode.Q });
        AddAxis(new InputAxis("Strafe Horizontal") { Positive = KeyCode.Keypad6, Negative = KeyCode.Keypad4 });
        AddAxis(new InputAxis("Strafe Vertical") { Positive = KeyCode.Space, Negative = KeyCode.LeftControl, AltPositive = KeyCode.Keypad8, AltNegative = KeyCode.Keypad2 });
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    public void AddAxis(InputAxis axis) => axes[axis.Name] = axis;

    public bool HasAxis(string name) => axes.ContainsKey(name) || virtualAxes.ContainsKey(name);

    // ---- device side ----

    public void SetKey(KeyCode key, bool isDown)
    {
        if (key <= KeyCode.None || key >= KeyCode.Count) return;
        next[(int)key] = isDown;
        if (isDown) pressedLatch[(int)key] = true;
    }

    public void SetMousePosition(Vector2 position) => nextMousePosition = position;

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
        nextTouches.Clear();
    }

    /// <summary>Advances to the next frame's state.</summary>
    public void BeginFrame(float unscaledDeltaTime)
    {
        for (int i = 0; i < down.Length; i++)
        {
            wasDown[i] = down[i];
            // A key pressed and released between two frames still shows as pressed for one frame.
            down[i] = next[i] || pressedLatch[i];
            pressedLatch[i] = false;
        }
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
                axis.RawValue = axis.Value = MouseDelta.X * axis.Sensitivity;
                return;
            case AxisSource.MouseY:
                // Screen Y grows downwards; axis Y grows upwards.
                axis.RawValue = axis.Value = -MouseDelta.Y * axis.Sensitivity;
                return;
            case AxisSource.MouseWheel:
                axis.RawValue = axis.Value = MouseWheel * axis.Sensitivity;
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
