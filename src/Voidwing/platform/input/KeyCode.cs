namespace Voidwing.Platform;

/// <summary>
/// Keyboard keys, mouse buttons and the buttons of the first gamepad by name. The gamepad buttons follow the
/// order of <see cref="GamepadButton"/>; the triggers also count as held while their axis is above 0.5.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadEnter,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, CapsLock,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote,
    Mouse0, Mouse1, Mouse2, Mouse3, Mouse4,
    GamepadSouth, GamepadEast, GamepadWest, GamepadNorth, GamepadLeftBumper, GamepadRightBumper,
    GamepadLeftTrigger, GamepadRightTrigger, GamepadBack, GamepadStart, GamepadLeftStick, GamepadRightStick,
    GamepadDPadUp, GamepadDPadDown, GamepadDPadLeft, GamepadDPadRight, GamepadGuide,
    Count,
}
