/*
 * Checks how a player input turns bound keys, and direct TriggerDown and TriggerUp calls, into
 * starts and stops on a vehicle's TriggerablesManager. Make builds a headless scene with one ship,
 * two triggerables and an input bound to that ship, and returns them in a Rig that owns the host.
 * The tests step frames in small numbers, because scripted keys act on set frames, and then
 * compare the triggerables with the manager's list of held indexes.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class TriggerablesInputTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public PlayerTriggerablesInput Input = null!;
        /// <summary>
        /// Null when the rig is built without a manager; Starting then creates the triggerable but
        /// registers it nowhere.
        /// </summary>
        public TriggerablesManager? Manager;
        public Triggerable Guns = null!;
        public Triggerable Missiles = null!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A ship with guns on index 0 and missiles on 1, and a player input bound to Space (0) and M (1).</summary>
    private static Rig Make(bool withManager = true)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            var ship = AgentKit.Ship("Ship");
            // Must come before the Starting calls, which register their triggerables with
            // rig.Manager while the scene is being built.
            if (withManager) rig.Manager = ship.SceneObject.AddComponent<TriggerablesManager>();
            rig.Guns = Starting(rig, ship.SceneObject.CreateChild("Guns"), 0);
            rig.Missiles = Starting(rig, ship.SceneObject.CreateChild("Missiles"), 1);
            scene.Add(ship.SceneObject);

            var inputObj = new SceneObject("PlayerInput");
            rig.Input = inputObj.AddComponent<PlayerTriggerablesInput>();
            rig.Input.debugInitialization = true;
            rig.Input.startingVehicle = ship;
            rig.Input.triggerInputs.Add(new TriggerInput { triggerIndex = 0, inputSettings = new CustomInput("Weapons", "Guns", KeyCode.Space) });
            rig.Input.triggerInputs.Add(new TriggerInput { triggerIndex = 1, inputSettings = new CustomInput("Weapons", "Missiles", KeyCode.M) });
            scene.Add(inputObj);
        });
        return rig;
    }

    private static Triggerable Starting(Rig rig, SceneObject obj, int index)
    {
        var t = obj.AddComponent<Triggerable>();
        t.triggerMode = TriggerMode.OnOff;
        t.defaultTriggerIndex = index;
        rig.Manager?.startingTriggerables.Add(t);
        return t;
    }

    [Fact]
    public void Bound_keys_and_buttons_start_and_stop_their_indexes()
    {
        using var rig = Make();
        // The last number is the first frame with the key up: Space is down in frames 2 to 4 and M
        // in frame 3 alone. So both are held after three frames, Space alone after four, and
        // neither after five.
        rig.Host.Script.HoldKey(KeyCode.Space, 2, 5).HoldKey(KeyCode.M, 3, 4);
        rig.Host.StepFrames(3);
        Assert.True(rig.Input.Initialized);
        Assert.Equal((true, true), (rig.Guns.Triggering, rig.Missiles.Triggering));
        rig.Host.StepFrame();
        Assert.Equal((true, false), (rig.Guns.Triggering, rig.Missiles.Triggering));
        rig.Host.StepFrame();
        Assert.False(rig.Guns.Triggering);
        Assert.Empty(rig.Manager!.triggeredIndexes);

        // Direct calls need no key and no frame: the manager reports the index as held as soon as
        // TriggerDown returns.
        rig.Input.TriggerDown(1);
        Assert.True(rig.Manager.IsTriggering(1));
        rig.Input.TriggerUp(1);
        Assert.False(rig.Missiles.Triggering);
    }

    [Theory]
    [InlineData("DisableInput")]
    [InlineData("update fails")]
    [InlineData("component disabled")]
    [InlineData("vehicle left")]
    public void A_held_trigger_is_released_when_the_input_stops(string how)
    {
        using var rig = Make();
        rig.Host.StepFrame();
        rig.Input.TriggerDown(0);
        Assert.True(rig.Guns.Triggering);

        switch (how)
        {
            case "DisableInput": rig.Input.DisableInput(); break;
            case "update fails": rig.Input.inputEnabled = false; break;
            case "component disabled": rig.Input.Enabled = false; break;
            default: rig.Input.SetVehicle(null); break;
        }
        // One frame runs before the check, so a release made during an update counts as well as
        // one made at once by the call above.
        rig.Host.StepFrame();

        Assert.False(rig.Guns.Triggering);
        Assert.Empty(rig.Manager!.triggeredIndexes);
    }

    [Fact]
    public void A_vehicle_without_a_manager_fails_to_initialise_and_buttons_do_nothing()
    {
        // Capture starts before the rig is made, since the message is logged while the input
        // initialises.
        using var log = Log.Capture();
        using var rig = Make(withManager: false);
        rig.Host.StepFrame();
        Assert.False(rig.Input.Initialized);
        Assert.True(log.Contains("PlayerTriggerablesInput failed to initialize - the required TriggerablesManager component was not found on the vehicle."));
        rig.Input.TriggerDown(0);
        Assert.False(rig.Guns.Triggering);
    }
}
