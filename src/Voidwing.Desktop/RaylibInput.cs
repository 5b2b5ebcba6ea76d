/*
 * Copies one frame of raylib's device state into an InputState. Feed is the entry point: it walks
 * the key map, drains the raw button watch before the mouse buttons are fed, then hands over to
 * the gamepad and touch steps. Keys and buttons go in as an optional true followed by the real
 * state, so the order of those two calls matters. Touch phases are worked out by comparing with
 * the fingers remembered from the previous call, so Feed should run once per frame.
 */
using System.Numerics;
using Raylib_cs;
using Voidwing.Platform;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>
/// Feeds the window's keyboard, mouse, wheel, the first gamepad, touch points and size into the engine's input
/// before each frame. A click too short for raylib to see (pressed and released between two frames) is found by the
/// <see cref="RawButtonWatch"/> and fed as a press held for one frame.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private readonly RawButtonWatch rawButtons = new();
    /// <summary>
    /// Indexed by KeyCode; an entry left at KeyboardKey.Null has no raylib key and is skipped by
    /// Feed.
    /// </summary>
    private readonly KeyboardKey[] keys = BuildKeyMap();
    /// <summary>
    /// Room for 8 current touches plus 8 that ended since the last call, the most FeedTouches can
    /// produce.
    /// </summary>
    private readonly Touch[] touches = new Touch[16];
    /// <summary>
    /// Runs parallel to lastPositions; only the first lastCount entries of both are valid, later
    /// ones are stale.
    /// </summary>
    private readonly int[] lastIds = new int[16];
    private readonly Vector2[] lastPositions = new Vector2[16];
    private int lastCount;

    public void Feed(InputState input)
    {
        input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        for (int k = 1; k < keys.Length; k++)
        {
            var rk = keys[k];
            if (rk == KeyboardKey.Null) continue;
            // A tap shorter than a frame still counts as pressed for one frame.
            if (IsKeyPressed(rk)) input.SetKey((KeyCode)k, true);
            input.SetKey((KeyCode)k, IsKeyDown(rk));
        }
        // Must come before the FeedButton calls, which consume the presses counted here. It runs
        // even when the cursor is outside or the window unfocused, because the events still have
        // to be drained and the held flags kept up to date; the argument only decides whether
        // presses count.
        rawButtons.Poll(IsCursorOnScreen() && IsWindowFocused());
        FeedButton(input, KeyCode.Mouse0, MouseButton.Left);
        FeedButton(input, KeyCode.Mouse1, MouseButton.Right);
        FeedButton(input, KeyCode.Mouse2, MouseButton.Middle);
        // The watch tracks three buttons only and answers false for higher numbers, so this button
        // and the next rely on raylib alone.
        FeedButton(input, KeyCode.Mouse3, MouseButton.Side);
        FeedButton(input, KeyCode.Mouse4, MouseButton.Extra);
        input.SetMousePosition(GetMousePosition());
        input.AddMouseWheel(GetMouseWheelMove());
        FeedGamepad(input);
        FeedTouches(input);
    }

    /// <summary>
    /// The position in this array is the button number given to SetGamepadButton, so reordering or
    /// inserting an entry remaps the buttons after it.
    /// </summary>
    private static readonly Raylib_cs.GamepadButton[] PadButtons =
    {
        // In the order of Voidwing.Platform.GamepadButton.
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.LeftTrigger2, Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.Middle,
    };

    private const int Pad = 0;

    private static void FeedGamepad(InputState input)
    {
        bool available = IsGamepadAvailable(Pad);
        input.SetGamepadConnected(available);
        // Without a pad only the connected flag is written; no axis or button is fed.
        if (!available) return;
        // Raylib's stick Y grows downwards and its triggers run from -1 (released) to 1.
        input.SetGamepadAxis(Voidwing.Platform.GamepadAxis.LeftStickX, GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftX));
        // Negated so that up is positive: a stick pushed fully up reads -1 from raylib and is fed
        // as 1.
        input.SetGamepadAxis(Voidwing.Platform.GamepadAxis.LeftStickY, -GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftY));
        input.SetGamepadAxis(Voidwing.Platform.GamepadAxis.RightStickX, GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightX));
        input.SetGamepadAxis(Voidwing.Platform.GamepadAxis.RightStickY, -GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightY));
        input.SetGamepadAxis(Voidwing.Platform.GamepadAxis.LeftTrigger, TriggerValue(GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftTrigger)));
        input.SetGamepadAxis(Voidwing.Platform.GamepadAxis.RightTrigger, TriggerValue(GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightTrigger)));
        for (int i = 0; i < PadButtons.Length; i++)
        {
            if (IsGamepadButtonPressed(Pad, PadButtons[i])) input.SetGamepadButton(i, true);
            input.SetGamepadButton(i, IsGamepadButtonDown(Pad, PadButtons[i]));
        }
    }

    /// <summary>
    /// Maps -1..1 to 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1. The clamp catches readings
    /// slightly outside the range.
    /// </summary>
    private static float TriggerValue(float raylibValue) => Math.Clamp((raylibValue + 1f) * 0.5f, 0f, 1f);

    private void FeedButton(InputState input, KeyCode key, MouseButton button)
    {
        bool pressed = IsMouseButtonPressed(button), down = IsMouseButtonDown(button);
        // The release frame counts as active too: raylib has then seen the click, and the watch
        // must drop its own count or the same click would be fed twice.
        bool active = pressed || down || IsMouseButtonReleased(button);
        // A press the input state holds for one frame even though the button is already up again.
        if (pressed || rawButtons.TakeMissedClick((int)button, active)) input.SetKey(key, true);
        // For a missed click down is false, so the press set above is followed by its release
        // within the same call.
        input.SetKey(key, down);
    }

    public void Dispose() => rawButtons.Dispose();

    private void FeedTouches(InputState input)
    {
        // On desktop raylib reports no touch points while the mouse is held; the UI then reads the mouse as a touch.
        int count = Math.Min(GetTouchPointCount(), 8);
        // Current touches fill touches[0..count), so after the first loop n equals count; ended
        // ones are appended behind them.
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            Vector2 pos = GetTouchPosition(i);
            // The search stops at lastCount so that stale ids do not match; -1 means the finger
            // was not there last time.
            int last = Array.IndexOf(lastIds, id, 0, lastCount);
            // Positions are compared exactly, so any change at all counts as Moved.
            var phase = last < 0 ? TouchPhase.Began : lastPositions[last] != pos ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[n++] = new Touch(id, pos, phase);
        }
        // A remembered finger missing from the current ones has lifted. It is reported at its last
        // known position, as raylib no longer supplies one.
        for (int i = 0; i < lastCount && n < touches.Length; i++)
        {
            bool present = false;
            for (int k = 0; k < count; k++) if (touches[k].FingerId == lastIds[i]) present = true;
            if (!present) touches[n++] = new Touch(lastIds[i], lastPositions[i], TouchPhase.Ended);
        }
        // The span views a buffer that the next call overwrites.
        input.SetTouches(touches.AsSpan(0, n));
        // Rebuilt only after the loops above have read the old values. Just the current touches
        // are stored, not the ended ones, so each lift is reported once.
        lastCount = 0;
        for (int i = 0; i < count; i++)
        {
            lastIds[lastCount] = touches[i].FingerId;
            lastPositions[lastCount] = touches[i].Position;
            lastCount++;
        }
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        // Entries start as KeyboardKey.Null, the enum's zero value, so a KeyCode without a Set
        // call stays unmapped.
        var map = new KeyboardKey[(int)KeyCode.Count];
        void Set(KeyCode k, KeyboardKey r) => map[(int)k] = r;
        Set(KeyCode.Backspace, KeyboardKey.Backspace);
        Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.Return, KeyboardKey.Enter);
        Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Space, KeyboardKey.Space);
        Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert);
        Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End);
        Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up);
        Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left);
        Set(KeyCode.RightArrow, KeyboardKey.Right);
        for (int i = 0; i < 10; i++)
        {
            // The offset works only while both enums number their digits consecutively: i = 3
            // pairs Alpha3 with raylib's Three. The keypad, letter and function key loops depend
            // on the same rule.
            Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
            Set(KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i);
        }
        for (int i = 0; i < 26; i++) Set(KeyCode.A + i, KeyboardKey.A + i);
        Set(KeyCode.KeypadPlus, KeyboardKey.KpAdd);
        Set(KeyCode.KeypadMinus, KeyboardKey.KpSubtract);
        Set(KeyCode.KeypadEnter, KeyboardKey.KpEnter);
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.CapsLock, KeyboardKey.CapsLock);
        // raylib names punctuation keys by their place on a US keyboard, so on another layout the
        // same key may print a different character.
        Set(KeyCode.Minus, KeyboardKey.Minus);
        Set(KeyCode.Equals, KeyboardKey.Equal);
        Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket);
        Set(KeyCode.RightBracket, KeyboardKey.RightBracket);
        Set(KeyCode.Semicolon, KeyboardKey.Semicolon);
        Set(KeyCode.Quote, KeyboardKey.Apostrophe);
        Set(KeyCode.Comma, KeyboardKey.Comma);
        Set(KeyCode.Period, KeyboardKey.Period);
        Set(KeyCode.Slash, KeyboardKey.Slash);
        Set(KeyCode.Backslash, KeyboardKey.Backslash);
        Set(KeyCode.BackQuote, KeyboardKey.Grave);
        return map;
    }
}
