/*
 * Exercises the health rules of a single Damageable: damage, healing, destruction, restoring,
 * capacity and collisions. Most tests call Ship, which puts a 100-point hull under a parent object
 * and steps one frame so the part has started up, then act on the hull directly. Calls such as Hit
 * take effect at once, so the assertions follow without another frame. Where the order of events
 * matters, Record is attached after the preparation, so its list holds just what the tested calls
 * raise.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.HealthModel;

public class DamageableTests
{
    /// <summary>
    /// Builds a ship object with a hull child of capacity 100. The setup callback runs before the
    /// object joins the scene, so the fields it changes are in place when the first frame runs. The
    /// returned host belongs to the caller, which has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Damageable hull, SceneObject ship) Ship(Action<Damageable>? setup = null)
    {
        Damageable hull = null!;
        SceneObject ship = null!;
        var host = TestScenes.HostWith(scene =>
        {
            ship = new SceneObject("Ship");
            hull = HealthKit.PartUnder(ship, "Hull");
            setup?.Invoke(hull);
            scene.Add(ship);
        });
        host.StepFrame();
        return (host, hull, ship);
    }

    [Fact]
    public void Killing_blow_destroys_once_without_a_damage_event_and_deactivates_the_parent()
    {
        var (host, hull, ship) = Ship();
        using var _ = host;
        var calls = hull.Record();

        hull.Hit(30f);
        Assert.Equal(70f, hull.CurrentHealth);
        Assert.True(ship.ActiveSelf);

        // This hit takes exactly the 70 points left. It shows up as "destroyed" alone, with no
        // "damaged(70)" before it, so a listener that adds up damage misses the last blow.
        hull.Hit(70f);
        hull.Hit(10f); // a destroyed part ignores damage
        Assert.Equal(new[] { "damaged(30)", "destroyed" }, calls);
        Assert.Equal(0f, hull.CurrentHealth);
        Assert.True(hull.Destroyed);
        Assert.False(ship.ActiveSelf);
    }

    [Fact]
    public void A_part_without_a_parent_is_destroyed_where_it_stands()
    {
        Damageable part = null!;
        using var host = TestScenes.HostWith(scene => { part = HealthKit.Part("Rock"); scene.Add(part.SceneObject); });
        // The part is hit before any frame has been stepped. Destruction happens inside the call
        // itself, so the assertions need no frame either.
        part.Hit(500f);
        Assert.True(part.Destroyed);
        Assert.True(part.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(50f, 2f)]   // the fraction is of the starting health, not the capacity
    [InlineData(100f, 1f)]
    [InlineData(0f, 0f)]    // no starting health: 0, not infinity
    [InlineData(-10f, 0f)]
    public void Health_fraction_is_of_the_starting_health(float startingHealth, float expected)
    {
        var (host, hull, _) = Ship(h => h.startingHealth = startingHealth);
        using var _h = host;
        // Health starts at the capacity of 100 whatever the starting health is, so a starting
        // health of 50 gives 100 / 50 = 2. The fraction can therefore exceed 1.
        Assert.Equal(expected, hull.CurrentHealthFraction, 4);
    }

    /// <summary>
    /// The first row heals 80 by 50, which would be 130, and ends at the capacity of 100 while the
    /// event still carries 50. The last row takes 80 from 50, stops at 0 and reports -80.
    /// </summary>
    [Theory]
    [InlineData(80f, false, true, false, 50f, 100f, "healed(50)")]         // capped; reports the requested amount
    [InlineData(80f, false, false, false, 50f, 80f, "")]                   // not healable
    [InlineData(0f, true, true, false, 10f, 0f, "")]                       // destroyed stays destroyed
    [InlineData(0f, true, true, true, 10f, 10f, "restored,healed(10)")]    // brought back
    [InlineData(50f, false, true, false, -80f, 0f, "healed(-80)")]         // negative healing clamps at 0, no destruction
    public void Healing(float health, bool destroyed, bool healable, bool canHealAfterDestroyed, float healing, float expectedHealth, string expectedCalls)
    {
        var (host, hull, _) = Ship(h => { h.isHealable = healable; h.canHealAfterDestroyed = canHealAfterDestroyed; });
        using var _h = host;
        hull.SetHealth(health);
        // Destroy is called separately because setting the health to 0 leaves the part
        // undestroyed. Recording starts afterwards, so this destruction is not in the compared
        // list.
        if (destroyed) hull.Destroy();
        var calls = hull.Record();

        hull.Heal(healing, Vector3.Zero, null, null);

        Assert.Equal(expectedHealth, hull.CurrentHealth, 4);
        Assert.Equal(expectedCalls, string.Join(",", calls));
        // The destroyed flag clears only when healing after destruction is allowed and the result
        // is above 0, as in the fourth row: 0 + 10 = 10.
        Assert.Equal(destroyed && !(canHealAfterDestroyed && expectedHealth > 0f), hull.Destroyed);
    }

    [Fact]
    public void Capacity_set_health_and_negative_damage()
    {
        var (host, hull, _) = Ship();
        using var _h = host;
        var calls = hull.Record();

        // Lowering the capacity below the current health pulls the health down with it, from 100
        // to 60, and raises no event.
        hull.HealthCapacity = 60f;
        Assert.Equal(60f, hull.CurrentHealth);
        hull.SetHealth(150f);
        Assert.Equal(60f, hull.CurrentHealth);
        hull.SetHealth(-5f);
        Assert.Equal(0f, hull.CurrentHealth);
        Assert.False(hull.Destroyed); // setting the health never destroys
        Assert.Empty(calls);

        // Back to the full 60, so the negative hit shows that damage has no upper clamp: 60 + 20 =
        // 80 with a capacity of 60.
        hull.SetHealth(60f);
        hull.Hit(-20f); // raises health past the capacity
        Assert.Equal(80f, hull.CurrentHealth);
        Assert.Equal(new[] { "damaged(-20)" }, calls);

        // A negative capacity is stored as 0, and the 80 points of health drop to 0 with it.
        hull.HealthCapacity = -3f;
        Assert.Equal(0f, hull.HealthCapacity);
        Assert.Equal(0f, hull.CurrentHealth);
    }

    [Fact]
    public void Non_damageable_parts_ignore_damage_and_enabling_restores_at_full_capacity()
    {
        var (host, hull, ship) = Ship();
        using var _h = host;
        var calls = hull.Record();

        hull.SetDamageable(false);
        hull.Hit(500f);
        Assert.Equal(100f, hull.CurrentHealth);
        hull.SetDamageable(true);
        // The same hit that was ignored a moment ago now kills, which proves that the flag made
        // the difference and that the ignored hit left nothing behind.
        hull.Hit(500f);
        Assert.False(ship.ActiveSelf);

        // Activating the parent is enough to bring the hull back: the flag clears, health returns
        // to 100 and "restored" is raised, with no call to Restore here.
        ship.SetActive(true); // as a pool or respawner does
        Assert.False(hull.Destroyed);
        Assert.Equal(100f, hull.CurrentHealth);
        Assert.Equal(new[] { "destroyed", "restored" }, calls);

        hull.Hit(40f);
        // Restore(false) leaves the health at 60 but still raises "restored". Restore(true) also
        // refills it to the capacity.
        hull.Restore(false);
        Assert.Equal(60f, hull.CurrentHealth);
        hull.Restore(true);
        Assert.Equal(100f, hull.CurrentHealth);
        Assert.Equal(new[] { "destroyed", "restored", "damaged(40)", "restored", "restored" }, calls);
    }

    [Fact]
    public void Collision_damage_is_relative_speed_times_the_factor_at_every_contact_point()
    {
        var crash = new HealthModifierType("Crash");
        var (host, hull, _) = Ship(h => h.collisionHealthModifierType = crash);
        using var _h = host;
        var other = new SceneObject("Rock").AddComponent<SphereCollider>();
        var own = hull.SceneObject.AddComponent<SphereCollider>();
        var hits = new List<(float, Vector3, HealthModifierType?, Transform?)>();
        hull.onDamaged.AddListener((d, p, t, s) => hits.Add((d, p, t, s)));
        var points = new[] { new Vector3(1f, 2f, 3f), new Vector3(-1f, 2f, 3f), new Vector3(0f, 4f, 3f) };
        // The collision is assembled by hand and passed straight to ProcessCollision, so no
        // physics step is involved and the contact points are known exactly.
        var contacts = points.Select(p => new CollisionContact(p, Vector3.UnitZ)).ToArray();

        hull.ProcessCollision(new Collision(own, other, contacts, new Vector3(0f, 6f, 8f)));

        Assert.Equal(points, hits.Select(h => h.Item2));
        Assert.All(hits, hit =>
        {
            // The relative velocity (0, 6, 8) has length 10, and 10 x 2.5 = 25. Each of the three
            // contacts deals the full 25 rather than a share. Together they take 75 of 100 health,
            // so no contact is a killing blow, which would raise no damage event.
            Assert.Equal(25f, hit.Item1, 4);
            Assert.Same(crash, hit.Item3);
            Assert.Null(hit.Item4);
        });
    }

    [Fact]
    public void Content_can_link_the_hull_to_its_vehicle_destruction()
    {
        Vehicle vehicle = null!;
        Damageable hull = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            vehicle = ship.AddComponent<Vehicle>();
            hull = HealthKit.PartUnder(ship, "Hull");
            hull.onDestroyed.AddListener(vehicle.Destroy);
            scene.Add(ship);
        });
        var order = new List<string>();
        // The listener reads ActiveSelf while the event is being raised, which captures the order.
        // Reading it after the hit would show only the final, inactive state.
        vehicle.onDestroyed.AddListener(() => order.Add("vehicle destroyed, ship active=" + vehicle.SceneObject.ActiveSelf));

        hull.Hit(100f);

        Assert.True(vehicle.Destroyed);
        Assert.Equal(new[] { "vehicle destroyed, ship active=True" }, order); // the vehicle hears before the ship goes
        Assert.False(vehicle.SceneObject.ActiveSelf);
    }
}
