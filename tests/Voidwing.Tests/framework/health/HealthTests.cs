/*
 * Tests the Health component, which gathers the damageables of a vehicle, its mounted modules
 * included, and works on them as a group. The Ship helper builds a vehicle with two parts of its
 * own and two modules on one mount, then steps a frame so that the list is filled. Tests then
 * change modules, damage parts through the list or call the group operations. The order of the
 * list matters, because several tests pick parts by index or compare names in sequence. The last
 * test runs real physics to see which part a collision reaches.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;
using Voidwing.Tests.Platform.Physics;
using static Voidwing.Tests.Framework.HealthModel.HealthKit;

namespace Voidwing.Tests.Framework.HealthModel;

public class HealthTests
{
    /// <summary>A ship with a hull (100) and a shield (50) of its own and one mount holding hull modules A (40) and B (60), A mounted.</summary>
    private static (HeadlessHost host, Vehicle ship, Health health) Ship(Action<Health>? setup = null)
    {
        Vehicle ship = null!;
        Health health = null!;
        var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            health = ship.SceneObject.AddComponent<Health>();
            // The settings are applied before any part is added and before the first frame, so
            // they already hold when the damageables are collected.
            setup?.Invoke(health);
            PartUnder(ship.SceneObject, "Hull", Hull, 100f);
            PartUnder(ship.SceneObject, "Shield", Shield, 50f);
            ship.Mount(0).ChildModule("A").SceneObject.AddComponent<Damageable>().healthCapacity = 40f;
            ship.Mount(0).ChildModule("B").SceneObject.AddComponent<Damageable>().healthCapacity = 60f;
            // Fills in only A and B, since PartUnder has already given the other two a type.
            // Inactive objects are included so that B gets its type although it is not mounted;
            // without it, B would be missing from the totals by type once mounted.
            foreach (var d in ship.SceneObject.GetComponentsInChildren<Damageable>(includeInactive: true)) d.healthType ??= Hull;
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();
        return (host, ship, health);
    }

    /// <summary>
    /// Joins the names in list order, so comparing the string checks membership, order and
    /// duplicates in one go.
    /// </summary>
    private static string Names(Health health) => string.Join(",", health.Damageables.Select(d => d.Name));

    [Fact]
    public void Totals_by_type_count_each_damageable_once_and_follow_module_changes()
    {
        var (host, ship, health) = Ship();
        using var _h = host;

        // A is seen at creation and again as mounted; B, unmounted before the first frame, is not counted.
        Assert.Equal("A,Hull,Shield", Names(health));
        Assert.Equal(140f, health.GetMaxHealthByType(Hull));
        Assert.Equal(50f, health.GetMaxHealthByType(Shield));

        // Index 1 is the hull and index 2 the shield, as the names above show. A and the hull
        // share a type, so 140 - 35 = 105 and 105 / 140 = 0.75, while the shield has 25 / 50 =
        // 0.5.
        health.Damageables[1].Hit(35f);
        health.Damageables[2].Hit(25f);
        Assert.Equal(105f, health.GetCurrentHealthByType(Hull));
        Assert.Equal(0.75f, health.GetCurrentHealthFractionByType(Hull), 4);
        Assert.Equal(0.5f, health.GetCurrentHealthFractionByType(Shield), 4);
        // No part has this type, so both totals are 0. The result is 0 and not the NaN that 0 / 0
        // would give.
        Assert.Equal(0f, health.GetCurrentHealthFractionByType(new HealthType("Armour")));

        ship.Mount(0).Cycle(true); // A off, B on
        // A leaves the front of the list and B is appended at the end, so the indexes of the other
        // parts shift down by one. The total becomes 100 + 60 = 160.
        Assert.Equal("Hull,Shield,B", Names(health));
        Assert.Equal(160f, health.GetMaxHealthByType(Hull));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void Override_defaults_apply_at_creation_and_to_mounted_modules(bool overrideDefaults, bool damageable, bool healable)
    {
        var (host, ship, health) = Ship(h =>
        {
            h.overrideDamageableDefaultSettings = overrideDefaults;
            h.defaultIsDamageable = damageable;
            h.defaultIsHealable = healable;
        });
        using var _h = host;
        // Mounts B after creation, so the check below covers both ways into the list: parts found
        // at the start and parts arriving with a module.
        ship.Mount(0).Cycle(true);

        // Without the override the parts keep their own settings, which are true for both flags.
        bool expectDamageable = !overrideDefaults || damageable;
        bool expectHealable = !overrideDefaults || healable;
        Assert.All(health.Damageables, d => Assert.Equal((expectDamageable, expectHealable), (d.isDamageable, d.isHealable)));
        Assert.Contains(health.Damageables, d => d.Name == "B");

        // The group setters work whether or not the override is on, and the opposite values show
        // that the two flags are set separately.
        health.SetDamageableAll(true);
        health.SetHealableAll(false);
        Assert.All(health.Damageables, d => Assert.Equal((true, false), (d.isDamageable, d.isHealable)));
    }

    [Fact]
    public void Destroy_all_walks_every_part_in_order_even_when_listeners_edit_the_list_and_reset_restores_them()
    {
        var (host, _, health) = Ship();
        using var _h = host;
        var calls = new List<string>();
        foreach (var d in health.Damageables) d.Record(calls, d.Name + ":");
        health.Damageables[1].Hit(10f); // already damaged, still destroyed by the sweep
        health.Damageables[0].Destroy(); // already destroyed: not again
        // Drops the events of the two preparing calls, leaving only what the sweep raises.
        calls.Clear();
        var shield = health.Damageables[2];
        // The hull's listener takes the shield out of the list in the middle of the sweep. The
        // shield must still be destroyed, so the sweep may not skip parts or fail when the list
        // changes under it.
        health.Damageables[1].onDestroyed.AddListener(() => health.Damageables.Remove(shield));

        health.DestroyAllDamageables();
        Assert.Equal(new[] { "Hull:destroyed", "Shield:destroyed" }, calls);

        calls.Clear();
        health.ResetHealth();
        // The shield is no longer in the list, so it is not restored. A and the hull come back
        // with full health.
        Assert.Equal(new[] { "A:restored", "Hull:restored" }, calls);
        Assert.All(health.Damageables, d => Assert.Equal(d.HealthCapacity, d.CurrentHealth));
    }

    [Fact]
    public void A_module_with_its_own_health_contributes_that_health_s_list()
    {
        Vehicle ship = null!;
        Health health = null!, turretHealth = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            health = ship.SceneObject.AddComponent<Health>();
            var turret = ship.Mount(0).ChildModule("Turret");
            turretHealth = turret.SceneObject.AddComponent<Health>();
            // The barrel lies below both the ship's and the turret's Health, yet the names below
            // must show it once.
            PartUnder(turret.SceneObject, "Barrel");
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();
        Assert.Equal("Barrel", Names(health));

        var spare = HealthKit.Part("Spare");
        host.Engine.Scenes.ActiveScene!.Add(spare.SceneObject);
        // The spare is in the turret's list only, so it can reach the ship's list only through
        // that list and not through a search of the hierarchy.
        turretHealth.damageables.Add(spare); // outside the turret's hierarchy, but in its health
        // Index -1 leaves the mount empty, which takes the turret's parts out of the ship's list.
        // Mounting it again reads the turret's list afresh, now with the spare.
        ship.Mount(0).MountModule(-1);
        Assert.Equal("", Names(health));
        ship.Mount(0).MountModule(0);
        Assert.Equal("Barrel,Spare", Names(health));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_physics_collision_damages_only_the_section_that_was_struck(bool handleCollisionEvents)
    {
        Damageable nose = null!, tail = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var ship = new SceneObject("Ship");
            // The body and Health sit on the ship while the colliders sit on its child sections,
            // so the struck section has to be found from the collision. Gravity is off to keep the
            // ship in the rock's path.
            ship.AddComponent<Rigidbody>().UseGravity = false;
            ship.AddComponent<Health>().handleCollisionEvents = handleCollisionEvents;
            nose = PartUnder(ship, "NoseHull");
            tail = PartUnder(ship, "TailHull");
            var noseSection = ship.CreateChild("Nose");
            noseSection.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            // The receiver links the section to a damageable on a different object, so the damage
            // must follow the link and not the hierarchy.
            Receiver(noseSection, nose);
            var tailSection = ship.CreateChild("Tail");
            tailSection.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            Receiver(tailSection, tail);

            // The rock's near side is at z = 3.5 and the nose reaches z = 1.5. At speed 4 the gap
            // of 2 closes in about half a second, which the 60 frames must cover.
            var rock = PhysicsScenes.Sphere("Rock", new Vector3(0f, 0f, 4f), radius: 0.5f);
            rock.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -4f);
            scene.Add(ship);
            scene.Add(rock);
        });
        var hits = new List<(float damage, Vector3 point, Transform? source)>();
        nose.onDamaged.AddListener((d, p, _, s) => hits.Add((d, p, s)));

        host.StepFrames(60);

        Assert.Equal(100f, tail.CurrentHealth);
        if (!handleCollisionEvents)
        {
            Assert.Empty(hits);
            return;
        }
        var hit = Assert.Single(hits);
        Assert.InRange(hit.damage, 9f, 11f); // relative speed 4 × 2.5
        // The nose sphere is centred on z = 1 with radius 0.5, so the contact should lie near its
        // front at z = 1.5.
        Assert.InRange(hit.point.Z, 1f, 2f);
        Assert.Null(hit.source);
    }
}
