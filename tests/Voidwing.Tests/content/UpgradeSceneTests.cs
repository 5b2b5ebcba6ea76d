/*
 * Drives the upgrade shop and its weapon statistics by clicking through the real menu scene in a
 * headless host. Click finds an object by name, insists that it is visible, presses its centre and
 * steps a frame, so the tests follow the path a player takes between panels. Purchases are then
 * checked in the stored preferences, the static shop values, the visible texts and finally the
 * started level. The shop and menu keep state in static fields, which the constructor and Dispose
 * reset around each test.
 */
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Game;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// static shop and menu values are shared by the whole process.
/// </summary>
[Collection("statics")]
public class UpgradeSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before each of them, and
    /// Dispose clears what the test leaves behind.
    /// </summary>
    public UpgradeSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    private static void Click(HeadlessHost host, string name)
    {
        var obj = host.Engine.Scenes.Find(name) ?? throw new InvalidOperationException("no " + name);
        // A hidden object still has a rectangle that could be clicked, so visibility is asserted
        // first; otherwise a step in the wrong panel would fail later and less clearly.
        Assert.True(obj.ActiveInHierarchy, name + " is not shown");
        UiTestHost.Click(host, UiTestHost.CenterOf(obj.GetComponent<RectTransform>()!));
        host.StepFrame();
    }

    private static string TextOf(SceneObject obj) => obj.GetComponent<Text>()!.Value;

    [Fact]
    public void Upgrades_bought_in_the_menu_show_their_pips_lock_levels_and_reach_the_level()
    {
        // The money is put in the store during start-up, so that the menu reads 1200 as its
        // opening balance.
        using var host = LevelHost.Start(GameSetup.MenuSceneIndex, e => e.Services.Get<PreferenceStore>()!.SetInt(PreferenceKeys.Money, 1200));
        var upgrades = LevelHost.One<UpgradeController>(host);
        Assert.Equal(UpgradePanel.PanelNames.Length, upgrades._upgradeMaterials.Count);
        Assert.Equal(MenuScene.LevelCount, upgrades._levels.Count);

        Click(host, "UpgradesButton");
        Assert.Equal("1200", TextOf(host.Engine.Scenes.Find(UpgradePanel.BalanceName)!));
        Click(host, UpgradePanel.BuyButtonName(UpgradeController.RangeUpgrade));
        Click(host, UpgradePanel.BuyButtonName(UpgradeController.BurstSizeUpgrade));
        // 400 left: the second burst-size level costs 600.
        Click(host, UpgradePanel.BuyButtonName(UpgradeController.BurstSizeUpgrade));

        // The two purchases took 1200 - 400 = 800. The third click must change neither the money
        // nor the burst-size level, because 400 does not cover 600.
        Assert.Equal(400, host.Preferences.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.Range));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.BurstSize));
        Assert.Equal(65, ShopStaticController.Range);
        Assert.Equal(1, ShopStaticController.burstSize);
        var range = upgrades._upgradeMaterials[UpgradeController.RangeUpgrade]!;
        Assert.Equal(PreferenceKeys.Range, range.Name);
        // The lit pip must really be visible, hence ActiveInHierarchy. For the second pip
        // ActiveSelf is checked, which proves that the pip itself is off and not merely hidden by
        // a parent.
        Assert.True(range.Transform.Find("Pip1/Lit")!.SceneObject.ActiveInHierarchy);
        Assert.False(range.Transform.Find("Pip2/Lit")!.SceneObject.ActiveSelf);
        Assert.Equal("600", TextOf(range.Transform.Find(UpgradeController.PriceChildName)!.SceneObject));
        Assert.Equal("400", TextOf(host.Engine.Scenes.Find(UpgradePanel.BalanceName)!));

        Click(host, "BackButton");
        Assert.Equal("400", LevelHost.One<MenuAds>(host).moneyText!.Value);
        Click(host, "LevelsButton");
        // The first run unlocks level 1 but not level 2.
        var level1 = upgrades._levels[0]!;
        var level2 = upgrades._levels[1]!;
        Assert.False(level1.Transform.Find(MenuScene.LockIconName)!.SceneObject.ActiveSelf);
        Assert.True(level2.Transform.Find(MenuScene.LockIconName)!.SceneObject.ActiveSelf);
        Assert.False(level2.GetComponent<Button>()!.Interactable);
        // Clicks the locked button and waits two frames, the same wait that is enough for level 1
        // to load below, so staying in the menu means the click was ignored.
        UiTestHost.Click(host, UiTestHost.CenterOf(level2.GetComponent<RectTransform>()!));
        host.StepFrames(2);
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene!.Name);

        Click(host, PreferenceKeys.Level(1));
        host.StepFrames(2);
        Assert.Equal("Level", host.Engine.Scenes.ActiveScene!.Name);
        // Triggerables created in the level take the bought burst size.
        Assert.Equal(1, host.Engine.Services.Get<TriggerableUpgrades>()!.BurstSizeFor(TriggerableUpgrades.DefaultBurstSize));
    }

    [Fact]
    public void The_upgrade_screen_shows_the_chosen_ships_weapon_statistics_and_hides_them_for_an_unarmed_ship()
    {
        using var host = LevelHost.Start(GameSetup.MenuSceneIndex);
        // The ship is chosen while the upgrade panel is closed, since the statistics are expected
        // to follow the choice when the panel opens. This ship's single module has no weapon.
        ShopStaticController.selectedVehicles = new Template("UnarmedShip", () =>
        {
            var ship = new SceneObject("UnarmedShip");
            ship.CreateChild("Hull").AddComponent<Module>();
            return ship;
        });
        Click(host, "UpgradesButton");
        var stats = LevelHost.One<UpgradeWeaponStats>(host).display!.SceneObject;
        Assert.Equal(UpgradePanel.StatsName, stats.Name);
        Assert.False(stats.ActiveSelf);
        // Leaving and reopening the panel makes the same display object, held in stats, show the
        // second ship.
        Click(host, "BackButton");

        ShopStaticController.selectedVehicles = new Template("ArmedShip", () =>
        {
            var ship = new SceneObject("ArmedShip");
            var mount = ship.CreateChild("GunModule");
            var module = mount.AddComponent<Module>();
            module.label = "Pulse cannon";
            module.description = "Fast bolts.";
            var triggerable = mount.AddComponent<Triggerable>();
            triggerable.triggerMode = TriggerMode.Single;
            var gun = mount.AddComponent<GunWeapon>();
            gun.triggerable = triggerable;
            var unit = mount.CreateChild("Barrel").AddComponent<StatsUnit>();
            // The fraction shows how speeds are printed: 320.7 must appear as 320, cut off, where
            // rounding would give 321.
            unit.speed = 320.7f;
            unit.range = 1500f;
            gun.weaponUnits.Add(unit);
            // A module without a weapon beside the gun: the display must still take its label and
            // description from the gun's module.
            ship.CreateChild("Hull").AddComponent<Module>();
            return ship;
        });
        Click(host, "UpgradesButton");
        Assert.True(stats.ActiveInHierarchy);
        var display = stats.GetComponent<ModuleStatsController>()!;
        Assert.Equal("Pulse cannon", display.LabelText);
        Assert.Equal("Fast bolts.", display.DescriptionText);
        // Inactive line instances are left out, so the count covers only what is shown: one line
        // for speed and one for range.
        var lines = display.statsInstances.Where(l => l.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(("SPEED", "320 M/S", 1f), (lines[0].labelText!.Value, lines[0].valueText!.Value, lines[0].fillBar!.FillAmount));
        Assert.Equal(("RANGE", "1500 M", 1f), (lines[1].labelText!.Value, lines[1].valueText!.Value, lines[1].fillBar!.FillAmount));
        // The lines stack downwards.
        Assert.True(lines[1].GetComponent<RectTransform>()!.AnchoredPosition.Y < lines[0].GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }
}
