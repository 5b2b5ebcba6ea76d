/*
 * Tests the stats panels for modules and vehicles. The constructor loads a scene with a
 * ModuleStatsController and two override controllers, one for guns and one for missiles. Assigning
 * ModulesList lets each override work out the maxima of its own kind of weapon; ShowStats then
 * fills lines made from a template, with bars relative to those maxima. The tests build modules
 * with fixed figures, show them and read the visible lines through ShownLines. Vehicles are tested
 * with a probe override that records what it gets.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>A weapon unit with set speed, range and per-health-type damage.</summary>
internal sealed class StatsUnit : WeaponUnit
{
    public float speed;
    public float range;
    public Dictionary<HealthType, float> damage = new();

    public override float Speed => speed;
    public override float Range => range;
    /// <summary>
    /// A null or unlisted health type gives 0 damage instead of an exception.
    /// </summary>
    public override float Damage(HealthType? healthType) => healthType != null && damage.TryGetValue(healthType, out var d) ? d : 0f;
}

/// <summary>A weapon that fires missiles.</summary>
internal sealed class StatsMissileWeapon : Weapon, IMissileWeapon
{
    /// <summary>
    /// What sets this weapon apart from a gun is the interface; the tests need no target lock, so
    /// there is no locker.
    /// </summary>
    public TargetLocker? TargetLocker => null;
}

public class StatsDisplayTests : IDisposable
{
    /// <summary>
    /// The same two instances are used as the overrides' damage types and as the keys of each
    /// unit's damage table, so the lookups match.
    /// </summary>
    private readonly HealthType hull = new("Hull");
    private readonly HealthType shield = new("Shield");
    private readonly HeadlessHost host = new();
    private readonly Template lineTemplate;
    private ModuleStatsController display = null!;
    private GunWeaponStatsOverrideController guns = null!;
    private MissileWeaponStatsOverrideController missiles = null!;
    private SceneObject root = null!;

    public StatsDisplayTests()
    {
        // The factory builds a new line with its own label, value and bar at each call.
        lineTemplate = new Template("StatsLine", () =>
        {
            var line = new SceneObject("StatsLine");
            var instance = line.AddComponent<StatsInstance>();
            instance.labelText = UIFactory.CreateText(line, "Label", "", 20f, Color.White);
            instance.valueText = UIFactory.CreateText(line, "Value", "", 20f, Color.White);
            var bar = UIFactory.CreateImage(line, "Bar", Color.White);
            bar.Type = ImageType.Filled;
            instance.fillBar = bar.SceneObject.AddComponent<UIFillBarController>();
            return line;
        });
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Stats", scene =>
        {
            root = new SceneObject("Root");
            var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280f, 720f));
            root.AddChild(canvas.SceneObject);
            var statsObject = canvas.SceneObject.CreateChild("ModuleStats");
            display = statsObject.AddComponent<ModuleStatsController>();
            display.statsObject = statsObject;
            display.labelText = UIFactory.CreateText(statsObject, "Label", "", 20f, Color.White);
            display.descriptionText = UIFactory.CreateText(statsObject, "Description", "", 20f, Color.White);
            display.statsInstanceParent = statsObject.CreateChild("Lines").Transform;
            display.statsInstanceTemplate = lineTemplate;
            // The overrides are children of the stats object, guns before missiles, and the
            // display is expected to collect them in that order.
            guns = statsObject.CreateChild("Guns").AddComponent<GunWeaponStatsOverrideController>();
            // This order decides both the order of the damage lines and the indexes in
            // maxDamageByHealthType: 0 is hull, 1 is shield.
            guns.damageStatsHealthTypes.AddRange(new[] { hull, shield });
            missiles = statsObject.CreateChild("Missiles").AddComponent<MissileWeaponStatsOverrideController>();
            missiles.damageStatsHealthTypes.Add(hull);
            scene.Add(root);
        }));
        host.LoadScene(0);
        host.StepFrame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a module whose weapon has a single unit with the given figures. The type argument
    /// decides which override should claim it. The object joins the scene only after everything is
    /// set.
    /// </summary>
    private Module WeaponModule<T>(string label, float speed, float range, float hullDamage, float shieldDamage = 0f) where T : Weapon, new()
    {
        var obj = new SceneObject(label);
        var module = obj.AddComponent<Module>();
        module.label = label;
        module.description = label + " description";
        var triggerable = obj.AddComponent<Triggerable>();
        triggerable.triggerMode = TriggerMode.Single;
        var weapon = obj.AddComponent<T>();
        weapon.triggerable = triggerable;
        var unit = obj.CreateChild("Unit").AddComponent<StatsUnit>();
        unit.speed = speed;
        unit.range = range;
        unit.damage[hull] = hullDamage;
        unit.damage[shield] = shieldDamage;
        weapon.weaponUnits.Add(unit);
        root.AddChild(obj);
        return module;
    }

    /// <summary>
    /// Has no weapon, so neither of the two overrides has anything to show for it.
    /// </summary>
    private Module PlainModule(string label)
    {
        var obj = new SceneObject(label);
        var module = obj.AddComponent<Module>();
        module.label = label;
        module.description = "plain";
        root.AddChild(obj);
        return module;
    }

    /// <summary>
    /// Reads the lines as a player would see them. Inactive lines are left out, and a hidden value
    /// or bar becomes null, which keeps a hidden bar apart from an empty one at 0.
    /// </summary>
    private List<(string label, string? value, float? bar)> ShownLines()
    {
        var lines = new List<(string, string?, float?)>();
        foreach (var line in display.statsInstances)
        {
            if (!line.SceneObject.ActiveSelf) continue;
            string? value = line.valueText!.SceneObject.ActiveSelf ? line.valueText.Value : null;
            float? bar = line.fillBar!.SceneObject.ActiveSelf ? line.fillBar.FillAmount : null;
            lines.Add((line.labelText!.Value, value, bar));
        }
        return lines;
    }

    [Fact]
    public void Overrides_are_collected_and_a_gun_shows_speed_range_and_damage_against_the_best_gun()
    {
        Assert.Equal(new ModuleStatsOverrideController[] { guns, missiles }, display.moduleStatsOverrideControllers);
        Assert.Same(display, guns.statsController);
        var light = WeaponModule<GunWeapon>("Light gun", speed: 400.9f, range: 800f, hullDamage: 10f, shieldDamage: 0f);
        var heavy = WeaponModule<GunWeapon>("Heavy gun", speed: 800f, range: 1000f, hullDamage: 40f, shieldDamage: 0f);
        var missile = WeaponModule<StatsMissileWeapon>("Missile", speed: 5000f, range: 9000f, hullDamage: 500f);
        // Each override takes maxima from its own kind only: the guns get 800 and 1000 from the
        // heavy gun, and the far higher missile figures do not count.
        display.ModulesList = new List<Module> { light, heavy, missile };
        Assert.Equal(800f, guns.maxSpeed);
        Assert.Equal(1000f, guns.maxRange);
        Assert.Equal(new[] { 40f, 0f }, guns.maxDamageByHealthType);
        Assert.Equal(5000f, missiles.maxSpeed);

        display.ShowStats(light);
        Assert.Equal("Light gun", display.LabelText);
        Assert.Equal("Light gun description", display.DescriptionText);
        var lines = ShownLines();
        Assert.Equal(4, lines.Count);
        Assert.Equal(("SPEED", "400 M/S"), (lines[0].label, lines[0].value));
        // The text drops the fraction, where rounding would give 401, but the bar uses the full
        // 400.9.
        Assert.Equal(400.9f / 800f, lines[0].bar!.Value, 4);
        Assert.Equal(("RANGE", "800 M", 0.8f), (lines[1].label, lines[1].value, lines[1].bar!.Value));
        // Range is 800 / 1000 = 0.8 and hull damage 10 / 40 = 0.25, both against the heavy gun.
        Assert.Equal(("HULL DMG", "10 DPS", 0.25f), (lines[2].label, lines[2].value, lines[2].bar!.Value));
        // No gun damages shields: the bar is empty rather than NaN.
        Assert.Equal(("SHIELD DMG", "0 DPS", 0f), (lines[3].label, lines[3].value, lines[3].bar!.Value));

        // The lines are pooled: showing another module reuses them.
        display.ShowStats(missile);
        // The missile needs three lines, for speed, range and hull damage. No line is added to the
        // four made for the gun, and the spare one is hidden.
        Assert.Equal(4, display.statsInstances.Count);
        lines = ShownLines();
        Assert.Equal(3, lines.Count);
        Assert.Equal("Missile", display.LabelText);
        Assert.Equal(("HULL DMG", "500 DPS", 1f), (lines[2].label, lines[2].value, lines[2].bar!.Value));
    }

    [Fact]
    public void A_gun_with_infinite_speed_shows_the_infinite_text_with_a_full_bar_and_leaves_the_maxima()
    {
        var beam = WeaponModule<GunWeapon>("Beam", speed: float.PositiveInfinity, range: 2000f, hullDamage: 90f);
        var gun = WeaponModule<GunWeapon>("Gun", speed: 300f, range: 500f, hullDamage: 30f);
        display.ModulesList = new List<Module> { beam, gun };
        // A weapon of infinite speed is left out of all the maxima, not just that of speed: its
        // range of 2000 and damage of 90 would otherwise have won. Its own range bar below
        // therefore reads 2000 / 500 = 4.
        Assert.Equal(300f, guns.maxSpeed);
        Assert.Equal(500f, guns.maxRange);
        Assert.Equal(30f, guns.maxDamageByHealthType[0]);

        display.ShowStats(beam);
        var lines = ShownLines();
        Assert.Equal(("SPEED", "- M/S", 1f), (lines[0].label, lines[0].value, lines[0].bar!.Value));
        // Set(label, value, bar) does not clamp.
        Assert.Equal(("RANGE", "2000 M", 4f), (lines[1].label, lines[1].value, lines[1].bar!.Value));
    }

    [Fact]
    public void Modules_no_override_knows_show_their_label_and_description_and_before_any_list_the_bars_are_empty()
    {
        var plain = PlainModule("Radar");
        display.ShowStats(plain);
        Assert.Equal("Radar", display.LabelText);
        Assert.Equal("plain", display.DescriptionText);
        Assert.Empty(ShownLines());

        var gun = WeaponModule<GunWeapon>("Gun", speed: 300f, range: 500f, hullDamage: 30f);
        // No ModulesList has been assigned, so there are no maxima to compare with, and the bars
        // must be 0 rather than the result of a division by zero.
        display.ShowStats(gun);
        Assert.All(ShownLines(), line => Assert.Equal(0f, line.bar));

        // Going back to the plain module must hide the lines the gun has just used.
        display.ShowStats(plain);
        Assert.Empty(ShownLines());
        display.SetActivated(false);
        Assert.False(display.statsObject!.ActiveSelf);
    }

    [Fact]
    public void A_stats_line_shows_or_hides_its_value_and_bar_per_overload()
    {
        var line = display.GetStatsInstance()!;
        Assert.True(line.SceneObject.ActiveSelf);
        // With a value and a bar given together the fill is taken as it is, so 1.5 stays 1.5.
        line.Set("A", "1", 1.5f);
        Assert.Equal(("A", "1", 1.5f), (line.labelText!.Value, line.valueText!.Value, line.fillBar!.FillAmount));
        line.Set("B", "2");
        Assert.False(line.fillBar.SceneObject.ActiveSelf);
        Assert.True(line.valueText.SceneObject.ActiveSelf);
        // This overload has no value text, so that is hidden, and the bar hidden by the previous
        // call comes back. Here the fill is limited to 0 to 1: 1.5 becomes 1, and -2 below becomes
        // 0.
        line.Set("C", 1.5f);
        Assert.False(line.valueText.SceneObject.ActiveSelf);
        Assert.True(line.fillBar.SceneObject.ActiveSelf);
        Assert.Equal(("C", 1f), (line.labelText.Value, line.fillBar.FillAmount));
        line.Set("D", -2f);
        Assert.Equal(0f, line.fillBar.FillAmount);
    }

    [Fact]
    public void A_vehicle_display_passes_the_list_to_its_overrides_and_falls_back_to_the_vehicle_texts()
    {
        var obj = new SceneObject("VehicleStats");
        // The probe is in place as a child before the controller is added, so the controller can
        // find it and set its statsController.
        var probe = obj.CreateChild("Probe").AddComponent<ProbeVehicleOverride>();
        var vehicles = obj.AddComponent<VehicleStatsController>();
        vehicles.labelText = UIFactory.CreateText(obj, "Label", "", 20f, Color.White);
        vehicles.descriptionText = UIFactory.CreateText(obj, "Description", "", 20f, Color.White);
        root.AddChild(obj);
        Assert.Same(vehicles, probe.statsController);

        var fighter = root.CreateChild("Fighter").AddComponent<Vehicle>();
        fighter.label = "Fighter";
        fighter.description = "Fast.";
        var list = new List<Vehicle> { fighter };
        vehicles.VehiclesList = list;
        // The probe must receive the very list that was assigned, not a copy.
        Assert.Same(list, probe.received);
        vehicles.ShowStats(fighter);
        Assert.Equal(("Fighter", "Fast."), (vehicles.LabelText, vehicles.DescriptionText));
        probe.claims = true;
        // The label is cleared so that the text left by the first call cannot pass for a new one.
        // As the probe now claims the vehicle, the controller must not write its own texts.
        vehicles.LabelText = "";
        vehicles.ShowStats(fighter);
        Assert.Equal("", vehicles.LabelText);
    }
}

/// <summary>
/// Stands in for a real vehicle override: it keeps the last list it was passed and answers
/// ShowStats with claims, where true means that the controller skips its fallback texts.
/// </summary>
internal sealed class ProbeVehicleOverride : VehicleStatsOverrideController
{
    public List<Vehicle>? received;
    public bool claims;

    public override void OnVehiclesListUpdated(List<Vehicle> vehicles) => received = vehicles;

    public override bool ShowStats(Vehicle vehicle) => claims;
}
