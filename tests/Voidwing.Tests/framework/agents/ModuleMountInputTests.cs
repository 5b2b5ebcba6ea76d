/*
 * Checks the input component that switches modules on the vehicle's mounts whose identifier
 * matches its own. Make builds a ship with three mounts and a configured input, and returns them
 * in a Rig, which owns the host and disposes it. Tests simulate keys through Rig.Press and then
 * read MountedIndices, where the third value belongs to a mount with another identifier and must
 * stay 0. The remaining tests cover the per-frame log message and how a vehicle is accepted or
 * dropped.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class ModuleMountInputTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The three fields start as null and are filled by Make, in part inside the scene
        /// callback, so the Rig must exist before the host is built.
        /// </summary>
        public HeadlessHost Host = null!;
        public ModuleMountInput Input = null!;
        public Vehicle Ship = null!;

        /// <summary>
        /// Sorting by name fixes the order of the values, so tests can compare by position whatever
        /// order ModuleMounts has.
        /// </summary>
        public int[] MountedIndices => Ship.ModuleMounts.OrderBy(m => m.Name).Select(m => m.MountedModuleIndex).ToArray();

        /// <summary>Presses the keys one after another, one frame down and one frame up each.</summary>
        public void Press(params KeyCode[] keys)
        {
            foreach (var key in keys)
            {
                // Key script frames are absolute, so the press is placed relative to the frames
                // already stepped. The released frame in between makes E, E, E count as three
                // presses instead of one long hold.
                int next = Host.FramesStepped + 1;
                Host.Script.HoldKey(key, next, next + 1);
                Host.StepFrames(2);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A ship whose mounts 0 and 1 carry the identifier "Guns" and mount 2 "Bay", each holding modules A, B, C (A
    /// mounted); the input drives "Guns": E forward, Q back, 1 picks index 0, 3 index 2, 9 index 5.
    /// </summary>
    private static Rig Make(VehicleClass? requiredClass = null)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            rig.Ship = AgentKit.Ship("Ship", 0, 1, 2);
            for (int i = 0; i < 3; i++)
            {
                var mount = rig.Ship.Mount(i);
                mount.m_ID = i < 2 ? "Guns" : "Bay";
                foreach (var name in new[] { "A", "B", "C" }) mount.ChildModule(name + i);
            }
            scene.Add(rig.Ship.SceneObject);

            var obj = new SceneObject("MountInput");
            rig.Input = obj.AddComponent<ModuleMountInput>();
            rig.Input.moduleMountID = "Guns";
            rig.Input.startingVehicle = rig.Ship;
            rig.Input.cycleForwardInput = new CustomInput("Modules", "Next", KeyCode.E);
            rig.Input.cycleBackwardInput = new CustomInput("Modules", "Previous", KeyCode.Q);
            rig.Input.moduleSelectionInputs.Add(new ModuleSelectionInput { moduleIndex = 0, input = new CustomInput("Modules", "First", KeyCode.Alpha1) });
            rig.Input.moduleSelectionInputs.Add(new ModuleSelectionInput { moduleIndex = 2, input = new CustomInput("Modules", "Third", KeyCode.Alpha3) });
            rig.Input.moduleSelectionInputs.Add(new ModuleSelectionInput { moduleIndex = 5, input = new CustomInput("Modules", "Sixth", KeyCode.Alpha9) });
            // Without a class the filter stays off and the starting vehicle is accepted; with one,
            // the ship is turned away at the start.
            if (requiredClass != null)
            {
                rig.Input.specifyCompatibleVehicleClasses = true;
                rig.Input.compatibleVehicleClasses.Add(requiredClass);
            }
            scene.Add(obj);
        });
        // Gives the input a frame to take up its starting vehicle before a test presses keys.
        rig.Host.StepFrames(1);
        return rig;
    }

    [Theory]
    [InlineData(new[] { KeyCode.E }, 1)]
    [InlineData(new[] { KeyCode.E, KeyCode.E, KeyCode.E }, 0)] // wraps past the end
    [InlineData(new[] { KeyCode.Q }, 2)]                       // wraps before the start
    [InlineData(new[] { KeyCode.E, KeyCode.E, KeyCode.Q }, 1)]
    [InlineData(new[] { KeyCode.Alpha3 }, 2)]
    [InlineData(new[] { KeyCode.Alpha3, KeyCode.Alpha1 }, 0)]
    [InlineData(new[] { KeyCode.E, KeyCode.Alpha9 }, 1)]       // an index the mount lacks changes nothing
    public void Keys_cycle_or_pick_the_module_on_every_mount_with_the_identifier(KeyCode[] keys, int expected)
    {
        using var rig = Make();
        Assert.Same(rig.Ship, rig.Input.vehicle);
        rig.Press(keys);
        // Each mount holds indices 0 to 2, so three times E runs 0, 1, 2, 0 and one Q goes from 0
        // to 2. Both "Guns" mounts move together.
        Assert.Equal(new[] { expected, expected, 0 }, rig.MountedIndices);
    }

    [Fact]
    public void Found_module_is_logged_every_frame_for_each_matching_mount()
    {
        using var rig = Make();
        using var log = Log.Capture();
        rig.Host.StepFrames(3);
        // Three frames times two "Guns" mounts. The frame stepped inside Make comes before the
        // capture and is not counted.
        Assert.Equal(6, log.Count("Found module"));
    }

    [Fact]
    public void Stays_idle_until_a_vehicle_is_accepted_and_drops_it_on_exit()
    {
        // A newly created class that the ship was not given, so the starting vehicle is rejected.
        using var rig = Make(requiredClass: new VehicleClass("Capital"));
        Assert.False(rig.Input.Initialized);
        Assert.Null(rig.Input.vehicle);
        using (var log = Log.Capture())
        {
            rig.Press(KeyCode.E);
            // The message appears on every frame while a vehicle is set, so its absence shows that
            // the input does not even look at the mounts.
            Assert.False(log.Contains("Found module"));
        }
        Assert.Equal(new[] { 0, 0, 0 }, rig.MountedIndices);

        // The filter is applied when a vehicle is set, so it is switched off first and the same
        // ship is then offered again.
        rig.Input.specifyCompatibleVehicleClasses = false;
        rig.Input.SetVehicle(rig.Ship);
        rig.Press(KeyCode.E);
        Assert.Equal(new[] { 1, 1, 0 }, rig.MountedIndices);

        // Null releases the vehicle: the next E leaves the indices where the previous press put
        // them.
        rig.Input.SetVehicle(null);
        Assert.Null(rig.Input.vehicle);
        rig.Press(KeyCode.E);
        Assert.Equal(new[] { 1, 1, 0 }, rig.MountedIndices);
    }
}
