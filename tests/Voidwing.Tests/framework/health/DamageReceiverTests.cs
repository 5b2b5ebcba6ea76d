/*
 * Tests how a DamageReceiver passes damage, healing and collisions on, and how it follows the
 * damageable it is linked to. The tests build receivers and damageables separately and join them
 * by a link, then call the receiver directly and compare the damageable's health, the receiver's
 * events and its colliders. Further tests cover the geometry queries for root transform and
 * closest point. The last one lets a module linker change the link as modules are mounted and
 * removed.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;
using static Voidwing.Tests.Framework.HealthModel.HealthKit;

namespace Voidwing.Tests.Framework.HealthModel;

public class DamageReceiverTests
{
    /// <summary>
    /// Has two entries for Shield to show that list order decides: the lookup returns 25 and does
    /// not reach 5. Healing is 0 except for Hull, which gets 7.
    /// </summary>
    private static HealthModifier ShieldPiercer() => new()
    {
        defaultDamageValue = 100f,
        damageOverrideValues = { new HealthModifierValue(Shield, 25f), new HealthModifierValue(Shield, 5f) },
        defaultHealingValue = 0f,
        healingOverrideValues = { new HealthModifierValue(Hull, 7f) },
    };

    /// <summary>
    /// Starting from 150 health, the shield ends at 150 - 25 = 125 and the hull at 150 - 100 + 7 =
    /// 57.
    /// </summary>
    [Theory]
    [InlineData("Shield", 25f, 0f)] // the first override for the type replaces the default
    [InlineData("Hull", 100f, 7f)]
    [InlineData("None", 100f, 0f)] // a receiver without a damageable has no type
    public void The_damage_chain_uses_the_override_for_the_receiver_s_health_type(string kind, float expectedDamage, float expectedHealing)
    {
        Damageable? part = null;
        DamageReceiver receiver = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var section = new SceneObject("Section");
            // The part hangs under its own ship object and not under the section, so only the link
            // connects it to the receiver.
            if (kind != "None") part = PartUnder(new SceneObject("Ship"), "Part", kind == "Shield" ? Shield : Hull, 200f);
            receiver = Receiver(section, part);
            if (part != null) scene.Add(part.Transform.Root.SceneObject);
            scene.Add(section);
        });
        // Below the capacity of 200, so that healing has room to show.
        if (part != null) part.SetHealth(150f);
        var modifier = ShieldPiercer();
        var damaged = new List<float>();
        var healed = new List<float>();
        receiver.onDamaged.AddListener((d, _, _, _) => damaged.Add(d));
        receiver.onHealed.AddListener((h, _, _, _) => healed.Add(h));

        // As a weapon applies a hit.
        float d = modifier.GetDamage(receiver.HealthType);
        // A zero amount is not sent at all, which is why the cases without healing expect an empty
        // list and not a zero entry.
        if (d != 0f) receiver.Damage(d, Vector3.Zero, modifier.HealthModifierType, null);
        float h = modifier.GetHealing(receiver.HealthType);
        if (h != 0f) receiver.Heal(h, Vector3.Zero, modifier.HealthModifierType, null);

        // The receiver raises its event even with no damageable behind it: the None case still
        // records 100.
        Assert.Equal(new[] { expectedDamage }, damaged);
        Assert.Equal(expectedHealing == 0f ? Array.Empty<float>() : new[] { expectedHealing }, healed);
        if (part != null) Assert.Equal(150f - expectedDamage + expectedHealing, part.CurrentHealth, 4);
    }

    [Fact]
    public void Relinking_moves_every_subscription_to_the_new_damageable()
    {
        Damageable a = null!, b = null!;
        DamageReceiver receiver = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            a = Part("A");
            b = Part("B");
            receiver = Receiver(new SceneObject("Section"), a);
            scene.Add(a.SceneObject);
            scene.Add(b.SceneObject);
            scene.Add(receiver.SceneObject);
        });
        // Fails unless the receiver has exactly one collider, so the checks on its enabled state
        // below cover them all.
        var collider = receiver.Colliders.Single();
        var activation = new List<string>();
        receiver.onActivated.AddListener(() => activation.Add("on"));
        receiver.onDeactivated.AddListener(() => activation.Add("off"));

        receiver.SetDamageable(b);
        receiver.Damage(30f, Vector3.Zero, null, null);
        Assert.Equal((100f, 70f), (a.CurrentHealth, b.CurrentHealth));

        // The former damageable must have no hold left: its destruction keeps the collider on and
        // adds no "off" to the list.
        a.Destroy();
        Assert.True(collider.Enabled);
        b.Destroy();
        Assert.False(collider.Enabled);
        // Restoring also brings B's health from 70 back to 100, the figure the final check relies
        // on.
        b.Restore(true);
        Assert.True(collider.Enabled);
        Assert.Equal(new[] { "off", "on" }, activation);

        // With the link removed, damage has no target, so B stays at 100.
        receiver.SetDamageable(null);
        receiver.Damage(30f, Vector3.Zero, null, null); // goes nowhere
        Assert.Equal(100f, b.CurrentHealth);
    }

    [Fact]
    public void Collisions_pass_on_only_when_one_of_the_receiver_s_own_colliders_is_involved()
    {
        DamageReceiver receiver = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            receiver = Receiver(new SceneObject("Section"), null);
            scene.Add(receiver.SceneObject);
        });
        // Neither collider belongs to the receiver. They stay outside the scene, because
        // ProcessCollision is called directly and no physics step is needed.
        var rock = new SceneObject("Rock").AddComponent<SphereCollider>();
        var elsewhere = new SceneObject("Elsewhere").AddComponent<SphereCollider>();
        int passed = 0;
        receiver.onCollision.AddListener(_ => passed++);

        receiver.ProcessCollision(new Collision(elsewhere, rock, Vector3.Zero, Vector3.UnitZ, Vector3.One));
        Assert.Equal(0, passed);
        // The same rock now meets one of the receiver's own colliders, which is the only
        // difference that lets the event through.
        receiver.ProcessCollision(new Collision(receiver.Colliders[0], rock, Vector3.Zero, Vector3.UnitZ, Vector3.One));
        Assert.Equal(1, passed);
    }

    [Fact]
    public void Root_transform_is_the_colliders_body_or_else_the_hierarchy_root()
    {
        DamageReceiver bare = null!, onBody = null!;
        SceneObject ship = null!, body = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = new SceneObject("Ship");
            var bareObject = ship.CreateChild("Bare");
            bareObject.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            bare = bareObject.AddComponent<DamageReceiver>(); // no colliders at all
            body = ship.CreateChild("Body");
            body.AddComponent<Rigidbody>().UseGravity = false;
            onBody = Receiver(body.CreateChild("Plate"), null);
            scene.Add(ship);
        });

        // With no collider there is no body to find, so the root falls back to the top of the
        // hierarchy.
        Assert.Same(ship.Transform, bare.RootTransform);
        Assert.Empty(bare.Colliders);
        // Without colliders the answer is the receiver's own position, whatever point is asked
        // about.
        Assert.Equal(new Vector3(0f, 3f, 0f), bare.GetClosestPoint(new Vector3(9f, 9f, 9f)));
        // The plate's collider belongs to the body between it and the ship, so the root is that
        // body and not the top of the hierarchy.
        Assert.Same(body.Transform, onBody.RootTransform);
    }

    /// <summary>
    /// The sphere's surface is at x = 1 and the box's near face at x = 4. From x = 3 the box is 1
    /// away and the sphere 2. From x = 2.5 both are 1.5 away, and the sphere, which was added
    /// first, keeps the result because a later collider must be strictly nearer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -3f, 0f, 0f, -1f)]   // sphere surface
    [InlineData(0.2f, 0f, 0f, 0.2f, 0f, 0f)]  // inside: the point itself
    [InlineData(5f, 0f, 3f, 5f, 0f, 1f)]      // box face
    [InlineData(3f, 0f, 0f, 4f, 0f, 0f)]      // the box is strictly nearer than the sphere
    [InlineData(2.5f, 0f, 0f, 1f, 0f, 0f)]    // nearer the sphere
    public void Closest_point_is_on_the_nearest_collider(float px, float py, float pz, float ex, float ey, float ez)
    {
        DamageReceiver receiver = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Section");
            obj.Transform.Position = new Vector3(0f, 0f, 0f);
            obj.AddComponent<SphereCollider>().Radius = 1f;
            var box = obj.AddComponent<BoxCollider>();
            // Centre 5 and size 2 make the box span 4 to 6 on x, clear of the sphere.
            box.Center = new Vector3(5f, 0f, 0f);
            box.Size = new Vector3(2f, 2f, 2f);
            receiver = obj.AddComponent<DamageReceiver>();
            scene.Add(obj);
        });

        var point = receiver.GetClosestPoint(new Vector3(px, py, pz));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), point) < 1e-4f, point.ToString());
    }

    [Fact]
    public void Module_linker_links_the_mount_s_receivers_to_the_mounted_module_and_relays_its_events()
    {
        Vehicle ship = null!;
        DamageableModuleLinker linker = null!;
        DamageReceiver housing = null!;
        Damageable a = null!, b = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            var mount = ship.Mount(0);
            a = mount.ChildModule("A").SceneObject.AddComponent<Damageable>();
            b = mount.ChildModule("B").SceneObject.AddComponent<Damageable>();
            // The housing sits beside the mount's modules under the ship, so it is handed to the
            // linker explicitly.
            housing = Receiver(ship.SceneObject.CreateChild("Housing"), null);
            linker = mount.SceneObject.AddComponent<DamageableModuleLinker>(); // after the mount: catches up
            linker.Reset();
            // Added after Reset and before the scene starts, so the linker already knows the
            // housing when it links the first module.
            linker.damageReceivers.Add(housing);
            scene.Add(ship.SceneObject);
        });
        var relayed = new List<string>();
        linker.onDamageableModuleDamaged.AddListener((d, _, _, _) => relayed.Add("damaged(" + F(d) + ")"));
        linker.onDamageableModuleDestroyed.AddListener(() => relayed.Add("destroyed"));
        linker.onDamageableModuleRestored.AddListener(() => relayed.Add("restored"));
        linker.onDamageableModuleHealed.AddListener((h, _, _, _) => relayed.Add("healed(" + F(h) + ")"));

        // A is already mounted and linked here without any mount call in the test, so the damage
        // reaches it: 100 - 10 = 90.
        housing.Damage(10f, Vector3.Zero, null, null);
        Assert.Equal(90f, a.CurrentHealth);

        // Moves the link and the event relay from A to B. B then goes from 100 to 80 and is healed
        // to 85, while A stays at 90.
        ship.Mount(0).Cycle(true); // B mounted (its enable restore comes before the link)
        housing.Damage(20f, Vector3.Zero, null, null);
        housing.Heal(5f, Vector3.Zero, null, null);
        // Destroying A leaves its health figure at 90, so the relayed list is what shows that the
        // linker no longer listens to it.
        a.Destroy(); // no longer relayed
        Assert.Equal((90f, 85f), (a.CurrentHealth, b.CurrentHealth));
        Assert.Equal(new[] { "damaged(10)", "damaged(20)", "healed(5)" }, relayed);

        // An index of -1 leaves nothing mounted. The housing's link is cleared with it, so the
        // next hit does not reach B.
        ship.Mount(0).MountModule(-1);
        housing.Damage(20f, Vector3.Zero, null, null);
        Assert.Equal(85f, b.CurrentHealth);
        Assert.Null(housing.damageable);
    }
}
