namespace Voidwing.Content;

/// <summary>One line of the controls list: an action and its bindings per device ("-" where a device has none).</summary>
public sealed record ControlsEntry(string Section, string Action, string Keyboard, string Mouse, string Gamepad);
