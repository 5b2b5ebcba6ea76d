/*
 * Checks the controls list that ControlsReference builds from the input bindings, first row by row
 * against the defaults, then with bindings damaged on purpose. The last test turns the default
 * list into text lines and looks for each in the README and the launch help, so changing a default
 * binding means updating the README as well as the expected rows here.
 */
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

public class ControlsReferenceTests
{
    /// <summary>
    /// A dash stands for a device that has no binding for the action.
    /// </summary>
    [Theory]
    // Axes read through their key pairs, combined bindings list each part, the gamepad layout joins the same rows.
    [InlineData("Roll left / right", "A / D, Q / E", "-", "LB / RB, Right Stick X")]
    [InlineData(ControlsReference.SteerAction, "-", "Move (reticle)", "Left Stick")]
    [InlineData(ControlsReference.BoostAction, "Left Shift, Tab", "-", "A")]
    [InlineData(ControlsReference.GunsAction, "Space", "Left Button", "RT")]
    [InlineData(ControlsReference.MissilesAction, "F", "Right Button", "LT")]
    [InlineData("Next camera view", "C, ]", "-", "Back")]
    [InlineData("Next target", "T", "-", "Y")]
    [InlineData(ControlsReference.PauseAction, "Esc", "-", "Start")]
    [InlineData("Back", "Esc, Backspace", "-", "B")]
    // On foot: the touch sticks' and buttons' virtual axes are no device of the list; both mouse axes read "Move" once.
    [InlineData("Walk forward / back", "W / S, Up / Down", "-", "Left Stick Y")]
    [InlineData("Look around", "-", "Move", "Right Stick")]
    [InlineData(ControlsReference.BoardAction, "E", "-", "X")]
    [InlineData(ControlsReference.LandAction, "L", "-", "B")]
    public void The_list_reads_each_device_from_the_bindings(string action, string keyboard, string mouse, string gamepad)
    {
        var entry = ControlsReference.Find(ControlsReference.Defaults(), action);
        Assert.NotNull(entry);
        Assert.Equal((keyboard, mouse, gamepad), (entry!.Keyboard, entry.Mouse, entry.Gamepad));
    }

    [Fact]
    public void An_unknown_axis_or_a_missing_binding_does_not_break_the_list()
    {
        var pilot = new SceneObject("Pilot");
        var axes = new InputState();
        var desktop = DesktopControlsLayout.AddInputs(pilot, axes);
        // An axis the input state does not know is listed under its own name, while the null boost
        // binding below reads as a dash.
        desktop.Flight.strafeVerticalInput = new Kelm.Corvane.CustomInput("Flight Controls", "Strafe", "No Such Axis");
        desktop.Flight.boostInput = null!;
        var list = ControlsReference.Describe(desktop, null, axes, KeyCode.Escape, KeyCode.None, KeyCode.F2, new NavigationKeys());
        Assert.Equal("No Such Axis", ControlsReference.Find(list, "Strafe up / down")!.Keyboard);
        Assert.Equal("-", ControlsReference.Find(list, ControlsReference.BoostAction)!.Keyboard);
        Assert.Equal("-", ControlsReference.Find(list, ControlsReference.PauseAction)!.Gamepad);
        // With null as Describe's second argument this row is absent altogether, not shown with
        // dashes, so Find returns null.
        Assert.Null(ControlsReference.Find(list, "Next target"));
    }

    [Fact]
    public void The_README_and_help_carry_every_line_of_the_list()
    {
        var lines = ControlsReference.TextLines(ControlsReference.Defaults());
        // Guards the loop below, which would pass without checking anything on an empty list.
        Assert.True(lines.Count > 20);
        string readme = File.ReadAllText(RepositoryFiles.PathOf("README.md"));
        string help = Voidwing.Desktop.LaunchOptions.HelpText();
        foreach (var line in lines)
        {
            // The added newline makes the README line end where the list line ends; trailing text
            // or a carriage return there fails.
            Assert.True(readme.Contains(line + "\n", StringComparison.Ordinal), "README.md lacks the controls line: " + line);
            Assert.Contains(line, help);
        }
        Assert.StartsWith(Voidwing.Desktop.LaunchOptions.Usage, help);
    }
}
