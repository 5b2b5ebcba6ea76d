/*
 * Checks KovEnergyShieldController, a shield that takes its colours from the health of a
 * Damageable. Damage and healing reach it through OnDamaged and OnHealed, which put a flash in an
 * effect slot at once, while the rim colour is written to the material on each frame from the
 * current health fraction. The Ship helper builds a ship with one shield part, and ResetGradient
 * gives the colour expected for a fraction. The last tests cover how Reset finds its Damageable
 * and how ShieldModuleLinker passes a mesh to the mounted generator.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.HealthModel;

public class ShieldHealthTests
{
    // Gradient of the authoring reset: (5, 1, 0) at 0 to (0, 2.5, 5) at 1, alpha 1.
    private static Color ResetGradient(float f) => new(5f - 5f * f, 1f + 1.5f * f, 5f * f, 1f);

    /// <summary>
    /// PartUnder supplies the Damageable first, so the controller's Reset can find it and setup may
    /// already use shield.damageable. The ship stands at z = 10 to tell shield space from world
    /// space.
    /// </summary>
    private static (HeadlessHost host, KovEnergyShieldController shield, Damageable health, SceneObject ship) Ship(Action<KovEnergyShieldController>? setup = null)
    {
        KovEnergyShieldController shield = null!;
        Damageable health = null!;
        SceneObject ship = null!;
        var host = TestScenes.HostWith(scene =>
        {
            ship = new SceneObject("Ship");
            ship.Transform.Position = new Vector3(0f, 0f, 10f);
            health = HealthKit.PartUnder(ship, "Shield", HealthKit.Shield);
            health.SceneObject.AddComponent<MeshRenderer>();
            shield = health.SceneObject.AddComponent<KovEnergyShieldController>();
            shield.Reset();
            setup?.Invoke(shield);
            scene.Add(ship);
        });
        return (host, shield, health, ship);
    }

    private static void Near(Color expected, Color actual)
        => Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 50f, false, true, 12.5f, 8.75f, 12.5f, 5f)] // gradient at the new fraction 0.5, × 0.1 × 50
    [InlineData(false, 50f, true, true, 0.375f, 2.5f, 5f, 5f)]    // fixed damage colour
    [InlineData(false, 50f, false, false, 2.5f, 1.75f, 2.5f, 1f)] // unscaled
    [InlineData(true, 20f, false, true, 0f, 5f, 10f, 2f)]         // healing at full health: gradient at 1, × 2
    [InlineData(true, 20f, true, true, 2f, 0f, 1f, 2f)]           // fixed healing colour
    [InlineData(true, 20f, false, false, 0f, 2.5f, 5f, 1f)]
    public void Damage_and_healing_flash_at_the_hit_point_coloured_by_health_and_scaled_by_amount(
        bool heal, float amount, bool overrideColor, bool scaled, float r, float g, float b, float a)
    {
        var (host, shield, health, _) = Ship(s =>
        {
            // Both pairs of switches are set together, so one theory serves damage and healing;
            // the event raised decides which pair counts.
            s.overrideDamageEffectColor = s.overrideHealEffectColor = overrideColor;
            s.damageBasedEffectStrength = s.healBasedEffectStrength = scaled;
        });
        using var _ = host;
        var hitPoint = new Vector3(0f, 1f, 12f);
        if (heal) health.Heal(amount, hitPoint, null, null);
        else health.Damage(amount, hitPoint, null, null);

        // Read without stepping a frame, since the slot is filled during the event. After 50
        // damage the fraction is 0.5, whose colour (2.5, 1.75, 2.5, 1) times 0.1 x 50 = 5 gives
        // (12.5, 8.75, 12.5, 5).
        var slot = shield.effectInstances[0];
        Near(new Color(r, g, b, a), slot.color);
        Assert.Equal(new Vector3(0f, 1f, 2f), slot.position);
        Assert.True(shield.effectInstances[1].IsFree);
    }

    [Theory]
    [InlineData(100f, 0f, 1f)]
    [InlineData(100f, 30f, 0.7f)]
    [InlineData(0f, 0f, 0f)] // no starting health reads as empty, never NaN
    public void The_rim_colour_follows_the_health_fraction_every_frame(float startingHealth, float damage, float fraction)
    {
        // Set before the ship joins the scene, so the part starts out with this health; at 0 a
        // plain fraction would be 0 / 0.
        var (host, shield, health, _) = Ship(s => s.damageable!.startingHealth = startingHealth);
        using var _ = host;
        health.Hit(damage);
        host.StepFrame();
        Near(ResetGradient(fraction), shield.EnergyShieldMeshRenderer!.Material.GetColor(Material.RimColorName));
    }

    [Fact]
    public void Without_a_damageable_the_rim_colour_is_left_alone_and_direct_hits_still_show()
    {
        var (host, shield, _, _) = Ship(s => s.damageable = null);
        using var _ = host;
        using var log = Log.Capture();
        host.StepFrames(2);
        var material = shield.EnergyShieldMeshRenderer!.Material;
        Assert.Equal(Color.White, material.GetColor(Material.RimColorName));
        Assert.Empty(log.Errors);

        // With no health to read the fraction counts as 0, and 10 damage scales by 1, so the flash
        // is the plain low end of the gradient.
        shield.OnDamaged(10f, new Vector3(0f, 0f, 10f), null, null);
        Near(ResetGradient(0f), shield.effectInstances[0].color);
    }

    [Fact]
    public void A_shield_knocked_down_shows_no_killing_blow_and_shows_hits_again_once_restored()
    {
        var (host, shield, health, ship) = Ship();
        using var _ = host;
        // The whole 100 goes at once, which destroys the part and switches off the ship; the slots
        // must stay free.
        health.Hit(100f);
        Assert.True(health.Destroyed);
        Assert.False(ship.ActiveSelf);
        Assert.All(shield.effectInstances, e => Assert.True(e.IsFree));

        ship.SetActive(true); // restores the shield to full
        host.StepFrame();
        Assert.False(health.Destroyed);
        Near(ResetGradient(1f), shield.EnergyShieldMeshRenderer!.Material.GetColor(Material.RimColorName));
        health.Hit(10f);
        // Health is at 0.9 after the hit, and 10 damage x 0.1 gives the factor 1.
        Near(ResetGradient(0.9f) * 1f, shield.effectInstances[0].color);
    }

    [Fact]
    public void Health_driven_effects_allocate_nothing_once_warm()
    {
        var (host, shield, _, _) = Ship();
        using var _ = host;
        host.StepFrame();
        shield.OnDamaged(1f, Vector3.Zero, null, null);
        shield.OnHealed(1f, Vector3.Zero, null, null);
        Assert.Equal(0L, AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The handlers are called directly, so health does not run down and the loop
                // measures only colouring, slot use and upload.
                shield.OnDamaged(1f, new Vector3(i, 0f, 0f), null, null);
                shield.OnHealed(1f, Vector3.Zero, null, null);
                shield.UpdateEffects();
            }
        }));
    }

    [Fact]
    public void Authoring_reset_finds_the_damageable_on_the_own_object_else_under_the_root()
    {
        var ship = new SceneObject("Ship");
        var hull = HealthKit.PartUnder(ship, "Hull");
        var fx = ship.CreateChild("ShieldFx");
        var renderer = fx.AddComponent<MeshRenderer>();
        var shield = fx.AddComponent<KovEnergyShieldController>();
        shield.Reset();
        // The effect object has no Damageable of its own yet, so the search goes to the root and
        // finds the one on the hull.
        Assert.Same(hull, shield.damageable);
        Assert.Same(renderer, shield.EnergyShieldMeshRenderer);
        Assert.False(shield.detectCollisions);
        Near(ResetGradient(0.5f), shield.healthBasedColor.Evaluate(0.5f));

        // A Damageable on the same object wins over the hull, and a second Reset replaces the
        // earlier choice.
        var own = fx.AddComponent<Damageable>();
        shield.Reset();
        Assert.Same(own, shield.damageable);
    }

    [Fact]
    public void Shield_linker_hands_the_ship_s_shield_mesh_to_the_mounted_generator_only()
    {
        Vehicle ship = null!;
        MeshRenderer mesh = null!;
        KovEnergyShieldController a = null!, b = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            var mount = ship.Mount(0);
            a = Generator(mount.ChildModule("A"));
            b = Generator(mount.ChildModule("B"));
            mesh = ship.SceneObject.CreateChild("ShieldMesh").AddComponent<MeshRenderer>();
            var linker = mount.SceneObject.AddComponent<ShieldModuleLinker>();
            linker.Reset();
            linker.energyShieldMeshRenderer = mesh;
            scene.Add(ship.SceneObject);
        });
        Assert.Same(mesh, a.EnergyShieldMeshRenderer);
        // The generators have no renderer of their own, so null means the linker has not given B
        // the mesh.
        Assert.Null(b.EnergyShieldMeshRenderer);

        // Cycling swaps A for B; the linker has to take the mesh from A as well, or both would
        // write to one material.
        ship.Mount(0).Cycle(true);
        Assert.Null(a.EnergyShieldMeshRenderer);
        Assert.Same(mesh, b.EnergyShieldMeshRenderer);
        b.damageable!.Hit(40f);
        host.StepFrame();
        Assert.True(mesh.Material.GetVector("_EffectColor0").Y > 0f);
        // Losing 40 of B's 100 health leaves 0.6, which shows that the ship's mesh now follows B.
        Near(ResetGradient(0.6f), mesh.Material.GetColor(Material.RimColorName));
    }

    private static KovEnergyShieldController Generator(Module module)
    {
        // Comes before Reset, which then picks this Damageable on the module's own object instead
        // of searching under the root.
        module.SceneObject.AddComponent<Damageable>().healthType = HealthKit.Shield;
        var controller = module.SceneObject.AddComponent<KovEnergyShieldController>();
        controller.Reset();
        return controller;
    }
}
