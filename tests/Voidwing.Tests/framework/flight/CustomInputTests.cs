/*
 * Covers CustomInput, which binds a labelled action to a key, a mouse button or a named axis, and
 * answers Down, Up, Pressed and FloatValue. The naming and constructor tests need no engine. The
 * reading tests create a HeadlessHost, set or script the device state, step a frame, and then
 * query the binding, in that order, because the answers belong to the current frame.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class CustomInputTests
{
    /// <summary>
    /// The type of the third argument picks the kind of binding: a KeyCode gives a key, an int a
    /// mouse button, a string an axis. Spaces go before capitals and not before digits, so
    /// KeyCode.Mouse0 reads "Mouse0" while button 0 reads "Mouse 0".
    /// </summary>
    public static TheoryData<CustomInput, string> Bindings => new()
    {
        { new CustomInput("Flight Controls", "Boost", KeyCode.LeftShift), "Left Shift" },
        { new CustomInput("Weapons", "Select", KeyCode.Alpha1), "Alpha1" },
        { new CustomInput("Weapons", "Fire", 1), "Mouse 1" },
        { new CustomInput("Weapons", "Fire", 0), "Mouse 0" },
        { new CustomInput("Flight Controls", "Throttle", "Vertical"), "Vertical Axis" },
        { new CustomInput("Camera", "Next", KeyCode.UpArrow), "Up Arrow" },
        { new CustomInput("Camera", "Next", KeyCode.Mouse0), "Mouse0" },
        { new CustomInput("Camera", "Next", KeyCode.F12), "F12" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void GetInputAsString_names_the_binding(CustomInput binding, string expected)
    {
        Assert.Equal(expected, binding.GetInputAsString());
    }

    [Theory]
    [InlineData("LeftShift", "Left Shift")]
    [InlineData("ABC", "A B C")]
    [InlineData("lowerThenUpper", "lower Then Upper")]
    [InlineData("X", "X")]
    [InlineData("", "")]
    public void AddSpacesBeforeCapitals_spaces_every_capital_but_the_first_character(string text, string expected)
    {
        Assert.Equal(expected, CustomInput.AddSpacesBeforeCapitals(text));
    }

    [Fact]
    public void The_constructors_set_the_labels_and_the_kind_of_binding()
    {
        var key = new CustomInput("G", "A", KeyCode.Space);
        var mouse = new CustomInput("G", "A", 2);
        var axis = new CustomInput("G", "A", "Roll");
        Assert.Equal(("G", "A", CustomInputType.Key, KeyCode.Space), (key.group, key.action, key.inputType, key.key));
        Assert.Equal((CustomInputType.MouseButton, 2), (mouse.inputType, mouse.mouseButton));
        Assert.Equal((CustomInputType.Axis, "Roll"), (axis.inputType, axis.axis));
    }

    /// <summary>
    /// The signed value is compared, not its size: -1 reads as up, just like 0. Exactly 0.5 is
    /// neither down nor up.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true, false)]
    [InlineData(0.5f, false, false, false)]
    [InlineData(0.8f, true, false, true)]
    [InlineData(-1f, false, true, false)]
    public void An_axis_binding_reports_levels_around_one_half(float value, bool down, bool up, bool pressed)
    {
        using var host = new HeadlessHost();
        host.Engine.Input.SetVirtualAxis("Stick", value);
        var binding = new CustomInput("G", "A", "Stick");
        for (int frame = 0; frame < 2; frame++) // levels: the same answer every frame
        {
            host.StepFrame();
            Assert.Equal((down, up, pressed), (binding.Down(), binding.Up(), binding.Pressed()));
            Assert.Equal(value, binding.FloatValue());
        }
    }

    /// <summary>
    /// After one frame with W held, the raw axis is already at 1 while the smoothed one has moved
    /// by 0.05.
    /// </summary>
    [Theory]
    [InlineData(false, 0.05f)]
    [InlineData(true, 1f)]
    public void An_axis_reads_raw_or_smoothed(bool raw, float expected)
    {
        using var host = new HeadlessHost();
        host.Script.HoldKey(KeyCode.W, 1, 10);
        host.StepFrame();
        var binding = new CustomInput("G", "A", "Vertical") { getAxisRaw = raw };
        Assert.Equal(expected, binding.FloatValue(), 4);
    }

    public static TheoryData<CustomInput, KeyCode> Buttons => new()
    {
        { new CustomInput("G", "A", KeyCode.Space), KeyCode.Space },
        { new CustomInput("G", "A", 1), KeyCode.Mouse1 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Keys_and_mouse_buttons_report_edges_and_holding(CustomInput binding, KeyCode device)
    {
        using var host = new HeadlessHost();
        // The key goes down in frame 2 and is released in frame 4, so frame 4 reports the up edge
        // and a value of 0.
        host.Script.HoldKey(device, 2, 4);
        var seen = new List<string>();
        for (int frame = 1; frame <= 5; frame++)
        {
            host.StepFrame();
            seen.Add((binding.Down() ? "D" : "") + (binding.Pressed() ? "P" : "") + (binding.Up() ? "U" : "") + binding.FloatValue());
        }
        Assert.Equal(new[] { "0", "DP1", "P1", "U0", "0" }, seen);
    }

    [Fact]
    public void Without_a_running_engine_a_binding_reads_as_idle()
    {
        Exception? failure = null;
        // An exception that escapes a thread would end the test process, so a failed assertion is
        // caught here and handed to the test's own thread, which reads it after Join.
        var thread = new Thread(() =>
        {
            try
            {
                var binding = new CustomInput("G", "A", KeyCode.Space);
                Assert.Equal((false, false, false, 0f), (binding.Down(), binding.Up(), binding.Pressed(), binding.FloatValue()));
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }
}
