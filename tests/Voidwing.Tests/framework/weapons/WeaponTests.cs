/*
 * Checks how a weapon answers its triggerable: which units fire, what blocks a shot, what is
 * charged, and what damage, speed and range it reports. Most tests take a started module from
 * WeaponRig.Make, set whatever must be known at start-up in its configure callback, and change the
 * rest afterwards. They then drive the weapon by holding the trigger over frames, by calling an
 * action directly, or by calling the weapon itself. Results are read from the rig's Shots list,
 * the counters of the recording units and the resource container.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class WeaponTests
{
    /// <summary>
    /// The start index applies when the trigger is released, so the first press begins at unit 0
    /// even when another index is given. With 3 units and index 4, the first press fires 0, 1, 2;
    /// the release sets the rotation to 4 wrapped into 3, which is 1, and the second press fires 1,
    /// 2.
    /// </summary>
    [Theory]
    // mode, units, specify start index, start index, two held presses of 3 and 2 actions → units fired per press
    [InlineData(MultiWeaponFiringMode.Sequential, 2, false, 0, "0,1,0|1,0")] // rotation persists between presses
    [InlineData(MultiWeaponFiringMode.Sequential, 2, true, 1, "0,1,0|1,0")]
    [InlineData(MultiWeaponFiringMode.Sequential, 3, true, 0, "0,1,2|0,1")] // every stop resets the rotation
    [InlineData(MultiWeaponFiringMode.Sequential, 3, true, 4, "0,1,2|1,2")] // start index wraps into the unit range
    [InlineData(MultiWeaponFiringMode.Sequential, 3, true, -1, "0,1,2|2,0")]
    [InlineData(MultiWeaponFiringMode.Simultaneous, 2, false, 0, "0,1,0,1,0,1|0,1,0,1")]
    public void Automatic_presses_fire_units_in_order(MultiWeaponFiringMode mode, int units, bool specify, int startIndex, string expected)
    {
        using var rig = WeaponRig.Make(units, r =>
        {
            r.Weapon.multiWeaponFiringMode = mode;
            r.Weapon.specifySequentialFiringStartIndex = specify;
            r.Weapon.sequentialFiringStartIndex = startIndex;
        });

        // An action comes at once and then every 0.125 s: 0.3 s gives three, at 0, 0.125 and 0.25,
        // and 0.2 s gives two.
        rig.Hold(0.3f);
        string first = string.Join(",", rig.Shots);
        rig.Shots.Clear();
        // The pause is longer than one interval, so the second press is not held back by the
        // first.
        rig.Host.StepSeconds(0.25f, WeaponRig.Frame);
        rig.Hold(0.2f);

        Assert.Equal(expected, first + "|" + string.Join(",", rig.Shots));
    }

    /// <summary>
    /// Names the one thing that differs from a weapon that is ready to fire. None and EmptyAnd have
    /// no case in the switch below: both run on the defaults with an empty condition list, which
    /// counts as met, while an empty list evaluated with Or does not.
    /// </summary>
    public enum Gate { None, ModuleDeactivated, EmptyOr, EmptyAnd, FalseCondition, SimultaneousUnitNotReady, SequentialNextNotReady, SequentialOtherNotReady, ResourceShort }

    [Theory]
    [InlineData(Gate.None, true)]
    [InlineData(Gate.ModuleDeactivated, false)]
    [InlineData(Gate.EmptyOr, false)]
    [InlineData(Gate.EmptyAnd, true)]
    [InlineData(Gate.FalseCondition, false)]
    [InlineData(Gate.SimultaneousUnitNotReady, false)]
    [InlineData(Gate.SequentialNextNotReady, false)]
    [InlineData(Gate.SequentialOtherNotReady, true)]
    [InlineData(Gate.ResourceShort, false)]
    public void Each_gate_blocks_the_shot_and_its_charge(Gate gate, bool fires)
    {
        using var rig = WeaponRig.Make(2);
        var w = rig.Weapon;
        // Written to the current amount because the rig has already started; 0.5 is less than the
        // cost of 1 set below.
        rig.Container.currentAmount = gate == Gate.ResourceShort ? 0.5f : 10f;
        // Without setEmpty: false, a refused shot could empty the container, and the check for an
        // unchanged amount would fail.
        rig.AddHandler(-1f, setEmpty: false);
        // Charges once per shot whatever the number of units, so the expected cost is 1 although
        // two units may fire.
        w.applyResourceUsagePerWeaponUnit = false;
        var flag = new Flag { value = false };
        switch (gate)
        {
            case Gate.ModuleDeactivated: rig.Module.SetActivated(false); break;
            case Gate.EmptyOr: w.firingConditions.evaluationType = ConditionsEvaluationType.Or; break;
            case Gate.FalseCondition:
                w.firingConditions.conditionsList.Add(new Condition(flag, nameof(Flag.value)));
                // The condition joins a weapon that is already running, so the list is initialised
                // by hand after the change.
                w.firingConditions.Initialize();
                break;
            case Gate.SimultaneousUnitNotReady: rig.Units[1].canTrigger = false; break;
            case Gate.SequentialNextNotReady: w.multiWeaponFiringMode = MultiWeaponFiringMode.Sequential; rig.Units[0].canTrigger = false; break;
            // Unit 0 is next in the rotation and ready, so a blocked unit 1 must not matter yet.
            case Gate.SequentialOtherNotReady: w.multiWeaponFiringMode = MultiWeaponFiringMode.Sequential; rig.Units[1].canTrigger = false; break;
        }
        float before = rig.Container.currentAmount;

        w.TriggerOnce();

        Assert.Equal(fires, rig.Shots.Count > 0);
        Assert.Equal(fires ? before - 1f : before, rig.Container.currentAmount, 4);
        // A refused shot must not use up a turn: the rotation still points at unit 0.
        if (gate == Gate.SequentialNextNotReady) Assert.Equal(0, w.nextTriggerIndex);
    }

    [Fact]
    public void A_true_condition_lets_it_fire()
    {
        using var rig = WeaponRig.Make(1);
        var flag = new Flag { value = true };
        rig.Weapon.firingConditions.conditionsList.Add(new Condition(flag, nameof(Flag.value)));
        rig.Weapon.firingConditions.Initialize();
        rig.Weapon.TriggerOnce();
        // The flag changes without another Initialize, so the condition has to read the value at
        // each shot. The single recorded shot is the one fired while it was true.
        flag.value = false;
        rig.Weapon.TriggerOnce();
        Assert.Equal(new[] { 0 }, rig.Shots);
    }

    /// <summary>
    /// With two units charged 1 each, the first action takes 3 to 1 and the second needs 2, so it
    /// is refused as a whole and neither unit fires. In sequential mode each action costs 1, so
    /// three actions fire and the fourth finds nothing left.
    /// </summary>
    [Theory]
    // mode, per unit, set empty when insufficient, start amount, actions → amount left, shots fired
    [InlineData(MultiWeaponFiringMode.Simultaneous, true, true, 3f, 2, 0f, 2)]   // 2 per action; 1 left is refused and emptied
    [InlineData(MultiWeaponFiringMode.Simultaneous, true, false, 3f, 2, 1f, 2)]  // refused, the remainder stays
    [InlineData(MultiWeaponFiringMode.Simultaneous, false, true, 3f, 2, 1f, 4)]  // once per action
    [InlineData(MultiWeaponFiringMode.Sequential, true, true, 3f, 4, 0f, 3)]     // one unit and one charge per action
    public void Per_shot_resources(MultiWeaponFiringMode mode, bool perUnit, bool setEmpty, float start, int actions, float left, int shots)
    {
        using var rig = WeaponRig.Make(2, r =>
        {
            r.Weapon.multiWeaponFiringMode = mode;
            r.Weapon.applyResourceUsagePerWeaponUnit = perUnit;
            r.Container.capacity = 10f;
            r.Container.startAmount = start;
        });
        rig.AddHandler(-1f, setEmpty: setEmpty);

        // Calling the action directly leaves the trigger interval and the frame time out of the
        // count.
        for (int i = 0; i < actions; i++) rig.Triggerable.Action(1f);

        Assert.Equal(left, rig.Container.currentAmount, 4);
        Assert.Equal(shots, rig.Shots.Count);
    }

    [Fact]
    public void Per_second_resources_drain_while_held_only()
    {
        using var rig = WeaponRig.Make(1, r => r.Container.startAmount = 100f);
        rig.AddHandler(-10f, perSecond: true);

        rig.Triggerable.StartTriggering();
        // 64 frames make one second, so 10 units drain. The shots are one at the start and one for
        // each of the eight intervals of 0.125 s, nine in all.
        rig.Host.StepFrames(64, WeaponRig.Frame);
        Assert.Equal(90f, rig.Container.currentAmount, 3);
        Assert.Equal(9, rig.Shots.Count); // actions fire, per-second costs are not charged per action
        rig.Triggerable.StopTriggering();
        rig.Host.StepFrames(64, WeaponRig.Frame);

        Assert.Equal(90f, rig.Container.currentAmount, 3);
        Assert.False(rig.Weapon.triggering);
    }

    /// <summary>
    /// Each frame costs 10/64, or 0.15625, so an amount of 1 pays for six frames and leaves 0.0625,
    /// too little for a seventh. The 16 frames stepped are enough to reach that refusal.
    /// </summary>
    [Fact]
    public void A_failed_per_frame_check_stops_the_units_but_not_the_triggerable()
    {
        using var rig = WeaponRig.Make(1, r =>
        {
            r.Triggerable.triggerMode = TriggerMode.OnOff;
            r.Container.startAmount = 1f;
        });
        rig.AddHandler(-10f, perSecond: true, setEmpty: false);

        rig.Triggerable.StartTriggering();
        Assert.True(rig.Weapon.triggering);
        Assert.Equal(1, rig.Units[0].starts);
        rig.Host.StepFrames(16, WeaponRig.Frame);

        Assert.False(rig.Weapon.triggering);
        Assert.Equal(1, rig.Units[0].stops);
        // The trigger is still held: the weapon stops its own units and leaves the triggerable's
        // state alone.
        Assert.True(rig.Triggerable.triggering);
        // The remainder is kept because setEmpty is false, and it must be less than the cost of
        // one frame.
        Assert.True(rig.Container.currentAmount < 10f / 64f);
    }

    [Fact]
    public void OnOff_sequential_start_moves_the_rotation()
    {
        using var rig = WeaponRig.Make(2, r =>
        {
            r.Triggerable.triggerMode = TriggerMode.OnOff;
            r.Weapon.multiWeaponFiringMode = MultiWeaponFiringMode.Sequential;
        });
        // The first start goes to unit 0 and the second to unit 1, after which the index wraps
        // from 1 back to 0.
        rig.Triggerable.StartTriggering();
        rig.Triggerable.StopTriggering();
        rig.Triggerable.StartTriggering();

        Assert.Equal(new[] { 1, 1 }, new[] { rig.Units[0].starts, rig.Units[1].starts });
        Assert.Equal(0, rig.Weapon.nextTriggerIndex);
    }

    /// <summary>
    /// Two units of 50 make 100. In automatic mode this is multiplied by 1 / 0.25, or 4 actions a
    /// second, giving 400; in single mode the interval plays no part. An interval of zero yields 0
    /// and a warning instead of a division by zero.
    /// </summary>
    [Theory]
    // mode, interval, units → damage
    [InlineData(TriggerMode.Automatic, 0.25f, 2, 400f)]
    [InlineData(TriggerMode.Single, 0.25f, 2, 100f)]
    [InlineData(TriggerMode.Automatic, 0f, 2, 0f)]
    [InlineData(TriggerMode.Automatic, 0.25f, 0, 0f)]
    public void Damage_is_unit_damage_times_fire_rate(TriggerMode mode, float interval, int units, float expected)
    {
        using var log = Log.Capture();
        using var rig = WeaponRig.Make(units, r =>
        {
            r.Triggerable.triggerMode = mode;
            r.Triggerable.actionInterval = interval;
            foreach (var u in r.Units) u.damage = 50f;
        });
        Assert.Equal(expected, rig.Weapon.Damage(null));
        // Asked twice on purpose: the result must repeat, and the warning about a zero interval
        // must be logged once, not at each call.
        Assert.Equal(expected, rig.Weapon.Damage(null));
        Assert.Equal(interval <= 0f ? 1 : 0, log.Warnings.Count());
    }

    [Fact]
    public void Without_units_nothing_fires_nor_is_charged()
    {
        using var rig = WeaponRig.Make(0, r =>
        {
            r.Weapon.multiWeaponFiringMode = MultiWeaponFiringMode.Sequential;
            r.Container.startAmount = 5f;
        });
        rig.AddHandler(-1f);

        rig.Hold(0.3f);

        // With no units there is no valid index, and -1 says so.
        Assert.Equal(-1, rig.Weapon.nextTriggerIndex);
        Assert.Equal(5f, rig.Container.currentAmount);
        Assert.Equal(0f, rig.Weapon.Speed);
        Assert.Equal(0f, rig.Weapon.Range);
    }

    [Fact]
    public void Speed_range_from_the_first_unit_and_aim_goes_to_every_unit()
    {
        using var rig = WeaponRig.Make(2, r =>
        {
            // The two units differ widely, so a sum, an average or the last unit's value would not
            // pass for the first unit's.
            r.Units[0].speed = 300f; r.Units[0].range = 900f;
            r.Units[1].speed = 1f; r.Units[1].range = 1f;
        });
        rig.Weapon.Aim(new Vector3(1, 2, 3));
        Assert.All(rig.Units, u => Assert.Equal(new Vector3(1, 2, 3), u.aimedAt));
        rig.Weapon.ClearAim();
        Assert.All(rig.Units, u => Assert.Null(u.aimedAt));
        Assert.Equal((300f, 900f), (rig.Weapon.Speed, rig.Weapon.Range));
    }

    /// <summary>
    /// Builds its own scene because the shared rig wires in a triggerable. The missing reference is
    /// reported as a single error, and the weapon turns itself off.
    /// </summary>
    [Fact]
    public void A_weapon_without_triggerable_logs_and_disables()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        Weapon? weapon = null;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", scene =>
        {
            var obj = new SceneObject("Bare");
            weapon = obj.AddComponent<Weapon>();
            scene.Add(obj);
        }));
        host.LoadScene(0);
        host.StepFrame();
        Assert.False(weapon!.Enabled);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Authoring_reset_composes_the_module()
    {
        var obj = new SceneObject("Module");
        var child = obj.CreateChild("Barrels");
        var existing = child.AddComponent<Triggerable>();
        var units = new[] { child.AddComponent<RecordingUnit>(), obj.CreateChild("Barrel2").AddComponent<RecordingUnit>() };
        var weapon = obj.AddComponent<Weapon>();

        // Reset must take the triggerable already on the child instead of adding a second one, and
        // gather the units from the children.
        weapon.Reset();

        Assert.Same(existing, weapon.triggerable);
        Assert.Same(obj.GetComponent<Module>(), weapon.module);
        Assert.NotNull(weapon.module);
        // Both sides are sorted by name, so the test does not depend on the order in which units
        // are found.
        Assert.Equal(units.OrderBy(u => u.SceneObject.Name), weapon.weaponUnits.OrderBy(u => u.SceneObject.Name));
    }

    [Fact]
    public void A_shot_allocates_nothing()
    {
        // The amount is large enough that no shot is refused for lack of resources while memory is
        // measured.
        using var rig = WeaponRig.Make(2, r => { r.Container.capacity = 1e9f; r.Container.startAmount = 1e9f; });
        rig.AddHandler(-1f);
        rig.AddHandler(-1f, perSecond: true);
        rig.Weapon.firingConditions.conditionsList.Add(new Condition(new Flag { value = true }, nameof(Flag.value)));
        rig.Weapon.firingConditions.Initialize();

        long bytes = AllocationMeter.MinBytes(() =>
        {
            // Clearing keeps the list's storage and lets the delegate run more than once: 100
            // actions of two units leave 200 entries after each run.
            rig.Shots.Clear();
            for (int i = 0; i < 100; i++)
            {
                rig.Triggerable.Action(1f);
                // Called by hand so that the per-frame path, with its per-second cost, is measured
                // along with the shot.
                rig.Weapon.OnWeaponTriggering();
            }
        });

        Assert.Equal(0, bytes);
        Assert.Equal(200, rig.Shots.Count);
    }

    /// <summary>
    /// A class, so that the condition and the test share one instance and a change to value is seen
    /// by both.
    /// </summary>
    public sealed class Flag
    {
        public bool value;
    }
}
