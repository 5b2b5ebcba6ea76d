/*
 * Checks how a vehicle's weapons component lists its mounted guns and missile weapons, passes the
 * selected target to missile lockers and computes a lead point for each gun. Make loads a ship
 * with two guns, a missile module and, if wanted, a selector whose target is set in advance, and
 * steps two frames so that lists and lead points are ready. Tests then change the selection, the
 * target's motion or the mounted modules and compare the result with TargetLeader. The last test
 * builds its own ship with real mounts, to join the triggerables manager and the weapons
 * component.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;
using WeaponsManager = Kelm.Corvane.Weapons;

namespace Voidwing.Tests.Framework.Weapons;

public class WeaponsManagerTests
{
    /// <summary>
    /// Exposes a locker the test can assign, so the weapons component can reach it through
    /// IMissileWeapon.
    /// </summary>
    private sealed class TestMissileWeapon : Weapon, IMissileWeapon
    {
        public TargetLocker? targetLocker;
        public TargetLocker? TargetLocker => targetLocker;
    }

    /// <summary>
    /// Reports a velocity set by the test, so a target can have a speed for the lead calculation
    /// while its position stays put.
    /// </summary>
    private sealed class MovingTrackable : Trackable
    {
        public Vector3 velocity;
        public override Vector3 Velocity => velocity;
    }

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public WeaponsManager Weapons = null!;
        /// <summary>
        /// Stays null when Make is called without a selector, so such tests must not use it.
        /// </summary>
        public TargetSelector Selector = null!;
        public readonly List<GunWeapon> Guns = new();
        public Module MissileModule = null!;
        public TargetLocker Locker = null!;
        public MovingTrackable A = null!;
        public MovingTrackable B = null!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The position sets the gun's place and thereby its lead point; the speed and range come from
    /// its single unit. The unit gets no shot list, so it records no shots.
    /// </summary>
    private static GunWeapon AddGun(SceneObject vehicle, string name, float speed, float range, Vector3 position)
    {
        var obj = vehicle.CreateChild(name);
        obj.Transform.Position = position;
        obj.AddComponent<Module>();
        var gun = obj.AddComponent<GunWeapon>();
        gun.triggerable = obj.AddComponent<Triggerable>();
        var unit = obj.AddComponent<RecordingUnit>();
        unit.speed = speed;
        unit.range = range;
        gun.weaponUnits.Add(unit);
        return gun;
    }

    // Two guns (one with instant hits) and a missile module; target A is already selected when the modules mount.
    private static Rig Make(bool withSelector = true)
    {
        var rig = new Rig();
        var host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", scene =>
        {
            var targets = new SceneObject("Targets");
            rig.A = targets.CreateChild("A").AddComponent<MovingTrackable>();
            rig.A.Transform.Position = new Vector3(0, 0, 200);
            // The target moves across the line of fire, so a shot of finite speed needs a lead. At
            // 400 units a second over 200 units the flight takes about half a second, and A drifts
            // roughly 25 units.
            rig.A.velocity = new Vector3(50, 0, 0);
            rig.B = targets.CreateChild("B").AddComponent<MovingTrackable>();
            scene.Add(targets);

            var vehicle = new SceneObject("Ship");
            rig.Weapons = vehicle.AddComponent<WeaponsManager>();
            if (withSelector)
            {
                rig.Selector = vehicle.AddComponent<TargetSelector>();
                // With scanning off, the selection changes only when a test calls Select.
                rig.Selector.scanEveryFrame = false;
                rig.Selector.selectedTarget = rig.A;
                rig.Weapons.weaponsTargetSelector = rig.Selector;
            }
            rig.Guns.Add(AddGun(vehicle, "Cannon", 400f, 1000f, new Vector3(-2, 0, 0)));
            rig.Guns.Add(AddGun(vehicle, "Laser", float.PositiveInfinity, 1000f, new Vector3(2, 0, 0)));
            var missileObj = vehicle.CreateChild("Missiles");
            rig.MissileModule = missileObj.AddComponent<Module>();
            var missile = missileObj.AddComponent<TestMissileWeapon>();
            missile.triggerable = missileObj.AddComponent<Triggerable>();
            rig.Locker = missileObj.AddComponent<TargetLocker>();
            missile.targetLocker = rig.Locker;
            scene.Add(vehicle);
        }));
        host.LoadScene(0);
        rig.Host = host;
        host.StepFrame();
        host.StepFrame();
        return rig;
    }

    [Fact]
    public void Mounted_modules_are_listed_and_the_locker_follows_the_selection()
    {
        using var rig = Make();
        Assert.Equal(rig.Guns, rig.Weapons.GunWeapons);
        Assert.Single(rig.Weapons.MissileWeapons);
        Assert.Equal(2, rig.Weapons.leadTargetPositions.Length);
        Assert.Same(rig.A, rig.Locker.target); // handed the selection current at mounting

        rig.Selector.Select(rig.B);
        Assert.Same(rig.B, rig.Locker.target);

        // The call removes the missile weapon from the list, and the next selection must no longer
        // reach its locker: it keeps B although A is selected.
        rig.Weapons.OnModuleUnmounted(rig.MissileModule);
        rig.Selector.Select(rig.A);
        Assert.Empty(rig.Weapons.MissileWeapons);
        Assert.Same(rig.B, rig.Locker.target);

        rig.Weapons.OnModuleUnmounted(rig.Guns[0].GetComponent<Module>()!);
        Assert.Equal(new[] { rig.Guns[1] }, rig.Weapons.GunWeapons);
        // The array has one entry per gun, so it shrinks from two to one when a gun leaves.
        Assert.Single(rig.Weapons.leadTargetPositions);
    }

    [Fact]
    public void Lead_points_are_computed_each_frame_for_the_selected_target()
    {
        using var rig = Make();
        var a = rig.A;
        var lead = rig.Weapons.LeadTargetPositions!;
        // Worked out from the Cannon's own position and speed, since each gun has its own lead
        // point; the guns keep the order in which they were added.
        var expected = TargetLeader.GetLeadPosition(rig.Guns[0].Transform.Position, 400f, a.Transform.Position, a.velocity);

        Assert.Same(a.Transform, rig.Weapons.Target);
        Assert.Equal(expected, lead[0]);
        Assert.NotEqual(a.Transform.Position, lead[0]);
        Assert.Equal(a.Transform.Position, lead[1]); // instant hits need no lead
        // The mean over both guns: the Cannon's led point and the Laser's, which is the target
        // position itself.
        Assert.Equal((expected + a.Transform.Position) / 2f, rig.Weapons.GetAverageLeadTargetPosition(a.Transform.Position, a.velocity));

        a.Transform.Position = new Vector3(0, 0, 300);
        // A moved target alone changes nothing that was stored; the points are computed again in
        // the frame.
        rig.Host.StepFrame();
        Assert.NotEqual(expected, rig.Weapons.LeadTargetPositions![0]);

        rig.Selector.Select(null);
        Assert.Null(rig.Weapons.Target);
        // No target gives null instead of an empty array, so callers have to check before
        // indexing.
        Assert.Null(rig.Weapons.LeadTargetPositions);
    }

    [Fact]
    public void Lead_points_follow_a_new_selection_at_once_and_the_average_of_other_points_is_computed_fresh()
    {
        using var rig = Make();
        var gun = rig.Guns[0];
        // Covers the Cannon alone. The Laser hits instantly, so the averages below add the plain
        // target position for it.
        Vector3 LeadFor(MovingTrackable t) => TargetLeader.GetLeadPosition(gun.Transform.Position, 400f, t.Transform.Position, t.velocity);

        Assert.Equal(LeadFor(rig.A), rig.Weapons.LeadTargetPositions![0]);
        rig.B.Transform.Position = new Vector3(100f, 0f, 100f);
        rig.B.velocity = new Vector3(0f, 30f, 0f);
        rig.Selector.Select(rig.B);
        // No frame is stepped after Select, so the points must already belong to B and not be left
        // over from A.
        Assert.Equal(LeadFor(rig.B), rig.Weapons.LeadTargetPositions![0]);

        // Another point than the selected target's is led on its own, not from the frame's lead points.
        var elsewhere = new Vector3(-50f, 0f, 300f);
        var drift = new Vector3(20f, 0f, 0f);
        var expected = (TargetLeader.GetLeadPosition(gun.Transform.Position, 400f, elsewhere, drift) + elsewhere) / 2f;
        Assert.Equal(expected, rig.Weapons.GetAverageLeadTargetPosition(elsewhere, drift));
        // Asking about another point must not have disturbed the answer for the selected target.
        Assert.Equal((LeadFor(rig.B) + rig.B.Transform.Position) / 2f, rig.Weapons.GetAverageLeadTargetPosition(rig.B.Transform.Position, rig.B.velocity));

        // A target that speeds up is led anew from the next frame on.
        rig.B.velocity = new Vector3(0f, 90f, 0f);
        rig.Host.StepFrame();
        Assert.Equal(LeadFor(rig.B), rig.Weapons.LeadTargetPositions![0]);
        Assert.Equal((LeadFor(rig.B) + rig.B.Transform.Position) / 2f, rig.Weapons.GetAverageLeadTargetPosition(rig.B.Transform.Position, rig.B.velocity));
    }

    [Fact]
    public void Without_a_selector_there_is_no_target_and_the_locker_is_left_alone()
    {
        using var rig = Make(withSelector: false);
        Assert.Null(rig.Weapons.Target);
        Assert.Null(rig.Weapons.LeadTargetPositions);
        Assert.Null(rig.Locker.target);
        // The missile weapon is still listed; without a selector just the passing on of targets
        // falls away.
        Assert.Single(rig.Weapons.MissileWeapons);
    }

    /// <summary>
    /// In the first case the target at 200 lies beyond the range of 100, so no lead is attempted.
    /// In the last, a flight of about half a second at a target speed of 30 moves the point by
    /// roughly 15 units.
    /// </summary>
    [Theory]
    // speed, range, target distance → expect the target position itself
    [InlineData(400f, 100f, 200f, true)]                     // beyond range
    [InlineData(float.PositiveInfinity, 1000f, 200f, true)]  // instant hits
    [InlineData(400f, 1000f, 200f, false)]
    public void Gun_lead_point(float speed, float range, float distance, bool plain)
    {
        var obj = new SceneObject("Gun");
        var gun = obj.AddComponent<GunWeapon>();
        var unit = obj.AddComponent<RecordingUnit>();
        unit.speed = speed;
        unit.range = range;
        gun.weaponUnits.Add(unit);
        var target = new Vector3(0, 0, distance);
        var velocity = new Vector3(30, 0, 0);

        // The gun belongs to no scene and was not moved, so the expected lead is computed from the
        // origin.
        var lead = gun.GetLeadTargetPosition(target, velocity);

        Assert.Equal(plain ? target : TargetLeader.GetLeadPosition(Vector3.Zero, speed, target, velocity), lead);
        if (!plain) Assert.NotEqual(target, lead);
    }

    [Fact]
    public void Average_lead_without_guns_is_the_target_position()
    {
        var weapons = new SceneObject("Ship").AddComponent<WeaponsManager>();
        Assert.True(weapons.loadUnmountedModules);
        // With no guns there is nothing to average, so the position comes back unchanged and the
        // velocity is ignored.
        Assert.Equal(new Vector3(1, 2, 3), weapons.GetAverageLeadTargetPosition(new Vector3(1, 2, 3), Vector3.One));
    }

    [Fact]
    public void Lead_points_allocate_nothing()
    {
        // The rig has stepped its frames before measuring, so the cost of mounting and first use
        // is not counted.
        using var rig = Make();
        long bytes = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++) rig.Weapons.Update();
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_trigger_index_fires_every_mounted_weapon_and_an_unmount_drops_it()
    {
        var shots = new List<int>();
        Vehicle ship = null!;
        TriggerablesManager triggers = null!;
        WeaponsManager weapons = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0, 1);
            triggers = ship.SceneObject.AddComponent<TriggerablesManager>();
            weapons = ship.SceneObject.AddComponent<WeaponsManager>();
            for (int m = 0; m < 2; m++)
            {
                var module = ship.Mount(m).ChildModule("Gun" + m);
                var gun = module.SceneObject.AddComponent<GunWeapon>();
                gun.triggerable = module.SceneObject.AddComponent<Triggerable>();
                // In single mode each start fires one shot per unit, so no frames need to pass
                // between start and stop.
                gun.triggerable.triggerMode = TriggerMode.Single;
                for (int u = 0; u < 2; u++)
                {
                    var unit = module.SceneObject.CreateChild("Barrel" + u).AddComponent<RecordingUnit>();
                    // The id tells mount and barrel apart: mount 0 has 0 and 1, mount 1 has 10 and
                    // 11.
                    unit.id = m * 10 + u;
                    unit.shots = shots;
                    gun.weaponUnits.Add(unit);
                }
            }
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();
        Assert.Equal(2, weapons.GunWeapons.Count);

        triggers.StartTriggeringAtIndex(0);
        triggers.StopTriggeringAtIndex(0);
        // Sorted because the test asks which barrels fired, not in what order.
        Assert.Equal(new[] { 0, 1, 10, 11 }, shots.OrderBy(x => x));

        shots.Clear();
        // Both components must drop the module: the triggers no longer reach barrels 0 and 1, and
        // the weapons list and lead array shrink to one gun.
        ship.Mount(0).UnmountActiveModule();
        host.StepFrame();
        triggers.StartTriggeringAtIndex(0);
        triggers.StopTriggeringAtIndex(0);

        Assert.Equal(new[] { 10, 11 }, shots.OrderBy(x => x));
        Assert.Equal("Gun1", Assert.Single(weapons.GunWeapons).Name);
        Assert.Single(weapons.leadTargetPositions);
    }
}
