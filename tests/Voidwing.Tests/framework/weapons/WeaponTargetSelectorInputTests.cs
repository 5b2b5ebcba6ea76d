/*
 * Checks that a player input finds the target selector through the vehicle's weapons component and
 * turns key presses into calls on it. A recording selector stands in the ship and notes each call
 * by name, so a test can compare the calls with the key pressed. The first test runs a loaded
 * scene with scripted keys; the second calls SetVehicle directly, with no host or frames.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using WeaponsManager = Kelm.Corvane.Weapons;

namespace Voidwing.Tests.Framework.Weapons;

public class WeaponTargetSelectorInputTests
{
    /// <summary>
    /// Overrides the selection methods without calling the base, so a key press leaves a name in
    /// the list and selects nothing.
    /// </summary>
    private sealed class RecordingSelector : TargetSelector
    {
        public readonly List<string> calls = new();
        public override void Cycle(bool forward) => calls.Add(forward ? "Next" : "Previous");
        public override void SelectNearest() => calls.Add("Nearest");
        public override void SelectFront() => calls.Add("Front");
    }

    [Theory]
    [InlineData(KeyCode.Period, "Next")]
    [InlineData(KeyCode.Comma, "Previous")]
    [InlineData(KeyCode.N, "Nearest")]
    [InlineData(KeyCode.M, "Front")]
    [InlineData(KeyCode.B, "")]
    public void Keys_drive_the_weapons_target_selector(KeyCode key, string expected)
    {
        using var host = new HeadlessHost();
        RecordingSelector? selector = null;
        PlayerWeaponTargetSelectorInput? input = null;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", scene =>
        {
            var ship = new SceneObject("Ship");
            var vehicle = ship.AddComponent<Vehicle>();
            var weapons = ship.AddComponent<WeaponsManager>();
            selector = ship.AddComponent<RecordingSelector>();
            selector.scanEveryFrame = false;
            weapons.weaponsTargetSelector = selector;
            var player = new SceneObject("Player");
            input = player.AddComponent<PlayerWeaponTargetSelectorInput>();
            input.startingVehicle = vehicle;
            scene.Add(ship);
            scene.Add(player);
        }));
        host.LoadScene(0);
        host.StepFrame();
        Assert.True(input!.Initialized);
        Assert.Same(selector, input.weaponTargetSelector);

        // Frames have already been stepped, so the script counts from the current one. The key is
        // down for two frames, yet one call is expected: a press acts once, not once per held
        // frame.
        int start = host.FramesStepped;
        host.Script.At(start + 1, i => i.SetKey(key, true)).At(start + 3, i => i.SetKey(key, false));
        host.StepFrames(4);

        Assert.Equal(expected, string.Join(",", selector!.calls));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Not_usable_without_weapons_or_selector(bool withWeapons, bool withSelector)
    {
        var ship = new SceneObject("Ship");
        var vehicle = ship.AddComponent<Vehicle>();
        if (withWeapons)
        {
            var weapons = ship.AddComponent<WeaponsManager>();
            if (withSelector) weapons.weaponsTargetSelector = ship.AddComponent<TargetSelector>();
        }
        var input = new SceneObject("Player").AddComponent<PlayerWeaponTargetSelectorInput>();

        input.SetVehicle(vehicle);

        Assert.False(input.Initialized);
        Assert.Null(input.weaponTargetSelector);
    }
}
