/*
 * Checks how gamepad axes, buttons and triggers become input axes and keys. Most tests drive an
 * InputState directly: setters store new values, and BeginFrame makes them readable and works out
 * the down and up edges. The last test goes through a host and its script, to show that a key
 * binding treats a gamepad button like any other key.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Input;

public class GamepadInputTests
{
    [Fact]
    public void Axes_by_index_feed_the_named_gamepad_axes_with_their_dead_zone()
    {
        var input = new InputState();
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.6f);
        input.SetGamepadAxis((int)GamepadAxis.LeftStickY, -2f);  // clamped
        input.SetGamepadAxis(GamepadAxis.RightStickX, 0.1f);     // inside the stick dead zone
        // NaN must come out as 0 after the frame; passed on, it would spoil any sum it entered.
        input.SetGamepadAxis(GamepadAxis.RightStickY, float.NaN);
        input.SetGamepadAxis(99, 1f);                            // ignored
        Assert.Equal(0f, input.GetAxis(InputState.GamepadLeftXAxis)); // not before the frame
        input.BeginFrame(1f / 60f);

        // The value outside the dead zone comes through exactly as set, not rescaled from the edge
        // of the zone.
        Assert.Equal(0.6f, input.GetAxis(InputState.GamepadLeftXAxis));
        Assert.Equal(-1f, input.GetAxis(InputState.GamepadLeftYAxis));
        Assert.Equal(0f, input.GetAxis(InputState.GamepadRightXAxis));
        // The raw read skips the dead zone, so the 0.1 that GetAxis reports as 0 is visible here.
        Assert.Equal(0.1f, input.GetAxisRaw(InputState.GamepadRightXAxis));
        Assert.Equal(0f, input.GetAxis(InputState.GamepadRightYAxis));
        Assert.Equal(0.6f, input.GetGamepadAxis(GamepadAxis.LeftStickX));
        Assert.Equal(0f, input.GetGamepadAxis(99));
    }

    [Fact]
    public void Buttons_are_keys_with_edges_and_a_disconnect_lets_go_of_everything()
    {
        var input = new InputState();
        input.SetGamepadConnected(true);
        input.SetGamepadButton(GamepadButton.South, true);
        input.SetGamepadAxis(GamepadAxis.LeftStickX, 1f);
        input.BeginFrame(0.02f);
        Assert.True(input.GetGamepadButtonDown(GamepadButton.South));
        Assert.True(input.GetKey(KeyCode.GamepadSouth));
        Assert.False(input.GetGamepadButton(GamepadButton.East));
        // No setter is called before this frame: the button stays held, but its down edge lasts
        // one frame only.
        input.BeginFrame(0.02f);
        Assert.True(input.GetGamepadButton(GamepadButton.South));
        Assert.False(input.GetGamepadButtonDown(GamepadButton.South));

        // The connected flag drops at once, while the release waits for the next BeginFrame. It
        // then appears as a normal up edge, so code waiting for a release is not left hanging.
        input.SetGamepadConnected(false);
        Assert.False(input.GamepadConnected);
        input.BeginFrame(0.02f);
        Assert.True(input.GetGamepadButtonUp(GamepadButton.South));
        Assert.Equal(0f, input.GetAxis(InputState.GamepadLeftXAxis));
        Assert.Equal(KeyCode.None, InputState.GamepadButtonKey(-1));
        // Count is one past the last valid index and -1 one before the first; both map to no key.
        Assert.Equal(KeyCode.None, InputState.GamepadButtonKey((int)GamepadButton.Count));
    }

    /// <summary>
    /// The threshold is strict: a pull of exactly 0.5 is not held, 0.51 is.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1f, true)]
    public void A_trigger_pulled_past_half_is_a_held_button(float pull, bool held)
    {
        var input = new InputState();
        input.SetGamepadAxis(GamepadAxis.RightTrigger, pull);
        input.BeginFrame(0.02f);
        Assert.Equal(held, input.GetKey(KeyCode.GamepadRightTrigger));
        Assert.Equal(held, input.GetKeyDown(KeyCode.GamepadRightTrigger));
        Assert.False(input.GetKey(KeyCode.GamepadLeftTrigger));
        // The axis keeps the analogue pull whether or not it counts as a button.
        Assert.Equal(pull, input.GetAxis(InputState.GamepadRightTriggerAxis));
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        input.BeginFrame(0.02f);
        // An up edge needs an earlier press, so the rows that were not held expect none here.
        Assert.Equal(held, input.GetKeyUp(KeyCode.GamepadRightTrigger));
    }

    [Fact]
    public void Gamepad_buttons_bind_as_keys_and_read_as_players_expect()
    {
        using var host = new HeadlessHost();
        var binding = new CustomInput("Gamepad", "Boost", KeyCode.GamepadSouth);
        Assert.Equal("Gamepad South", binding.GetInputAsString());
        Assert.Equal("Gamepad Left Bumper", new CustomInput("Gamepad", "Roll", KeyCode.GamepadLeftBumper).GetInputAsString());
        // Script frames count from 1, so the first recorded frame comes before the press and reads
        // all false.
        host.Script.At(2, i => i.SetGamepadButton(GamepadButton.South, true)).At(3, i => i.SetGamepadButton(GamepadButton.South, false));
        var seen = new List<(bool down, bool pressed, bool up)>();
        for (int f = 0; f < 3; f++)
        {
            host.StepFrame();
            seen.Add((binding.Down(), binding.Pressed(), binding.Up()));
        }
        Assert.Equal(new[] { (false, false, false), (true, true, false), (false, false, true) }, seen);
    }
}
