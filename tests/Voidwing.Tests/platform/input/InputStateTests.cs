/*
 * Checks keyboard, mouse, virtual axis and touch input as game code sees it, frame by frame. Each
 * test writes an InputScript that changes the input at numbered frames, and Host attaches it to a
 * headless host. Record then steps the host and reads one value after each frame, so entry n of
 * the result belongs to script frame n + 1. The expected arrays therefore show the edges and the
 * smoothing over time.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class InputStateTests
{
    /// <summary>
    /// The script is attached after the scene has loaded and before any frame is stepped, so its
    /// frame 1 is the caller's first step.
    /// </summary>
    private static HeadlessHost Host(InputScript script, float frameTime = 0.1f)
    {
        var host = TestScenes.HostWith(_ => { });
        host.Script = script;
        host.FrameTime = frameTime;
        return host;
    }

    /// <summary>Steps the frames and records one value per frame, read after the frame ran.</summary>
    private static List<T> Record<T>(HeadlessHost host, int frames, Func<InputState, T> read)
    {
        var values = new List<T>();
        for (int i = 0; i < frames; i++)
        {
            host.StepFrame();
            values.Add(read(host.Engine.Input));
        }
        return values;
    }

    [Fact]
    public void Held_key_has_one_down_edge_then_one_up_edge()
    {
        // The end frame is the release: the key is held in frames 2 to 4 and its up edge falls in
        // frame 5.
        using var host = Host(new InputScript().HoldKey(KeyCode.Space, 2, 5));

        var frames = Record(host, 6, i => (i.GetKeyDown(KeyCode.Space), i.GetKey(KeyCode.Space), i.GetKeyUp(KeyCode.Space)));

        Assert.Equal(new[]
        {
            (false, false, false),
            (true, true, false),
            (false, true, false),
            (false, true, false),
            (false, false, true),
            (false, false, false),
        }, frames);
    }

    [Fact]
    public void Tap_between_two_frames_counts_as_one_press()
    {
        // Press and release both arrive before frame 3 reads the input. The press is still held
        // for that whole frame and the release moves to the next, so quick clicks are not lost.
        var script = new InputScript().At(3, i =>
        {
            i.SetKey(KeyCode.Mouse1, true);
            i.SetKey(KeyCode.Mouse1, false);
        });
        using var host = Host(script);

        var frames = Record(host, 5, i => (i.GetMouseButtonDown(1), i.GetMouseButton(1), i.GetMouseButtonUp(1)));

        Assert.Equal(new[]
        {
            (false, false, false),
            (false, false, false),
            (true, true, false),
            (false, false, true),
            (false, false, false),
        }, frames);
    }

    [Fact]
    public void Key_axis_ramps_towards_one_snaps_on_reversal_and_falls_back()
    {
        // 0.1 s frames, sensitivity and gravity 3 per second: steps of 0.3.
        var script = new InputScript().HoldKey(KeyCode.D, 1, 6).HoldKey(KeyCode.LeftArrow, 6, 8);
        using var host = Host(script);

        var frames = Record(host, 12, i => (i.GetAxis("Horizontal"), i.GetAxisRaw("Horizontal")));

        // D climbs by 0.3 and is clamped at 1. In frame 6 the left arrow takes over: the axis
        // drops to 0 first and then steps to -0.3, instead of sliding down from 1. After the
        // release in frame 8 it falls back by 0.3 a frame.
        float[] smooth = { 0.3f, 0.6f, 0.9f, 1f, 1f, -0.3f, -0.6f, -0.3f, 0f, 0f, 0f, 0f };
        // The raw axis has no ramp: it follows the keys at once.
        float[] raw = { 1f, 1f, 1f, 1f, 1f, -1f, -1f, 0f, 0f, 0f, 0f, 0f };
        for (int f = 0; f < frames.Count; f++)
        {
            Assert.Equal(smooth[f], frames[f].Item1, 4);
            Assert.Equal(raw[f], frames[f].Item2);
        }
    }

    [Fact]
    public void Opposite_keys_cancel_and_alternates_drive_the_same_axis()
    {
        // W and S cancel in frames 1 and 2. Both are released in frame 3, just as the down arrow,
        // an alternate key for the same axis, goes down.
        var script = new InputScript().HoldKey(KeyCode.W, 1, 3).HoldKey(KeyCode.S, 1, 3).HoldKey(KeyCode.DownArrow, 3, 10);
        using var host = Host(script);

        var raw = Record(host, 3, i => i.GetAxisRaw("Vertical"));

        Assert.Equal(new[] { 0f, 0f, -1f }, raw);
    }

    [Theory]
    [InlineData("Horizontal", KeyCode.D, 1f)]
    [InlineData("Horizontal", KeyCode.A, -1f)]
    [InlineData("Vertical", KeyCode.UpArrow, 1f)]
    [InlineData("Roll", KeyCode.E, 1f)]
    [InlineData("Roll", KeyCode.Q, -1f)]
    [InlineData("Strafe Horizontal", KeyCode.Keypad6, 1f)]
    [InlineData("Strafe Horizontal", KeyCode.Keypad4, -1f)]
    [InlineData("Strafe Vertical", KeyCode.Space, 1f)]
    [InlineData("Strafe Vertical", KeyCode.LeftControl, -1f)]
    public void Flight_axes_have_default_keys(string axis, KeyCode key, float expected)
    {
        using var host = Host(new InputScript().HoldKey(key, 1, 100));
        // Five steps of 0.3 would make 1.5, so the axis has been clamped to exactly 1 or -1 and
        // can be compared without tolerance.
        host.StepFrames(5);

        Assert.True(host.Engine.Input.HasAxis(axis));
        Assert.Equal(expected, host.Engine.Input.GetAxis(axis));
    }

    [Fact]
    public void Mouse_axes_follow_motion_and_wheel_for_one_frame()
    {
        var script = new InputScript()
            .At(1, i => i.SetMousePosition(new Vector2(100f, 100f)))
            .At(2, i => { i.SetMousePosition(new Vector2(130f, 80f)); i.AddMouseWheel(2f); });
        using var host = Host(script);

        var frames = Record(host, 3, i => (i.GetAxis("Mouse X"), i.GetAxis("Mouse Y"), i.GetAxis("Mouse ScrollWheel"), i.MouseDelta));

        // The first position only sets a starting point; the jump to (100, 100) must not count as
        // motion.
        Assert.Equal((0f, 0f, 0f, Vector2.Zero), frames[0]);
        // The pointer moved 30 to the right, and at 0.1 per unit of motion the axis reads 3.
        Assert.Equal(3f, frames[1].Item1, 4);
        Assert.Equal(2f, frames[1].Item2, 4); // screen y grows downwards, the axis upwards
        Assert.Equal(0.2f, frames[1].Item3, 4);
        Assert.Equal(new Vector2(30f, -20f), frames[1].Item4);
        // Nothing moved in frame 3, so motion and wheel are back at zero rather than held.
        Assert.Equal((0f, 0f, 0f, Vector2.Zero), frames[2]);
    }

    /// <summary>
    /// The unscaled motion is 3 and 2, as in the test above. Sensitivity 0.5 halves it to 1.5 and
    /// 1, and inversion turns the 1 into -1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 3f, 2f)]
    [InlineData(2f, false, 6f, 4f)]
    [InlineData(0.5f, true, 1.5f, -1f)]
    public void The_mouse_sensitivity_scales_the_motion_axes_and_inversion_flips_the_vertical_one(float sensitivity, bool invert, float x, float y)
    {
        var script = new InputScript()
            .At(1, i => i.SetMousePosition(new Vector2(100f, 100f)))
            .At(2, i => { i.SetMousePosition(new Vector2(130f, 80f)); i.AddMouseWheel(2f); });
        using var host = Host(script);
        host.Engine.Input.MouseSensitivity = sensitivity;
        host.Engine.Input.InvertMouseY = invert;

        var frames = Record(host, 2, i => (i.GetAxis("Mouse X"), i.GetAxis("Mouse Y"), i.GetAxis("Mouse ScrollWheel")));

        Assert.Equal(x, frames[1].Item1, 4);
        Assert.Equal(y, frames[1].Item2, 4);
        // The wheel is not motion.
        Assert.Equal(0.2f, frames[1].Item3, 4);
    }

    [Fact]
    public void Virtual_axis_wins_while_set_and_is_clamped()
    {
        // A is held throughout, so the keys keep pulling the axis to -1 while the virtual value
        // covers it in frames 3 and 4.
        var script = new InputScript()
            .HoldKey(KeyCode.A, 1, 100)
            .At(3, i => { i.SetVirtualAxis("Horizontal", 2.5f); i.SetVirtualAxis("Stick Look", -7f); })
            .At(4, i => i.SetVirtualAxis("Horizontal", float.NaN))
            .At(5, i => i.ClearVirtualAxis("Horizontal"));
        using var host = Host(script);

        var frames = Record(host, 5, i => (i.GetAxis("Horizontal"), i.GetAxisRaw("Horizontal"), i.GetVirtualAxis("Horizontal")));
        var input = host.Engine.Input;

        // Two frames of A give -0.6. The value is rounded because the tuple is compared exactly.
        Assert.Equal((-0.6f, -1f, 0f), (MathF.Round(frames[1].Item1, 4), frames[1].Item2, frames[1].Item3));
        // The 2.5 set in frame 3 is clamped to 1, and smooth, raw and virtual reads agree.
        Assert.Equal((1f, 1f, 1f), frames[2]);
        // NaN reads as 0 but still counts as set, so the held key stays hidden.
        Assert.Equal((0f, 0f, 0f), frames[3]);
        // Cleared: the keys' axis, which kept smoothing underneath, shows again.
        Assert.Equal(-1f, frames[4].Item1);
        Assert.Equal(-1f, input.GetAxis("Stick Look"));
        // This test gives the name no key, only a virtual value, and that is enough for the axis
        // to exist.
        Assert.True(input.HasAxis("Stick Look"));
        // The virtual layer alone ignores the keyboard.
        Assert.Equal(0f, input.GetVirtualAxis("Horizontal"));
        // An unknown axis name reads 0 instead of throwing.
        Assert.Equal(0f, input.GetAxis("No Such Axis"));
    }

    [Fact]
    public void Mouse_button_indices_outside_the_buttons_read_nothing()
    {
        // Two keys are held so that a false below means something: index -1 must not pick up
        // BackQuote, and index 4 must find Mouse4.
        using var host = Host(new InputScript().HoldKey(KeyCode.BackQuote, 1, 100).HoldKey(KeyCode.Mouse4, 1, 100));
        host.StepFrame();
        var input = host.Engine.Input;

        Assert.False(input.GetMouseButton(-1));
        Assert.False(input.GetMouseButtonDown(-1));
        Assert.True(input.GetMouseButton(4));
        Assert.False(input.GetMouseButton(5));
    }

    [Fact]
    public void Touches_are_replaced_per_frame()
    {
        // SetTouches replaces the whole list. Touch 0 is missing from frame 3's call and is simply
        // gone, with no ended phase needed, and ReleaseAll empties the list in frame 4.
        var script = new InputScript()
            .At(2, i => i.SetTouches(new[] { new Touch(0, new Vector2(10f, 20f), TouchPhase.Began), new Touch(1, new Vector2(5f, 5f), TouchPhase.Began) }))
            .At(3, i => i.SetTouches(new[] { new Touch(1, new Vector2(6f, 5f), TouchPhase.Moved) }))
            .At(4, i => i.ReleaseAll());
        using var host = Host(script);

        // ToArray takes a snapshot per frame, so later frames cannot change what was recorded.
        var frames = Record(host, 4, i => i.Touches.ToArray());

        Assert.Empty(frames[0]);
        Assert.Equal(2, frames[1].Length);
        Assert.Equal(new Touch(1, new Vector2(6f, 5f), TouchPhase.Moved), Assert.Single(frames[2]));
        Assert.Empty(frames[3]);
    }
}
