using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class UpgradeSceneTests : IDisposable
{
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
        Assert.True(obj.ActiveInHierarchy, name + " is not shown");
        UiTestHost.Click(host, UiTestHost.CenterOf(obj.GetComponent<RectTransform>()!));
        host.StepFrame();
    }

    private static string TextOf(SceneObject obj) => obj.GetComponent<Text>()!.Value;

    [Fact]
    public void Upgrades_bought_in_the_menu_show_their_pips_lock_levels_and_reach_the_level()
    {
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

        Assert.Equal(400, host.Preferences.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.Range));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.BurstSize));
        Assert.Equal(65, ShopStaticController.Range);
        Assert.Equal(1, ShopStaticController.burstSize);
        var range = upgrades._upgradeMaterials[UpgradeController.RangeUpgrade]!;
        Assert.Equal(PreferenceKeys.Range, range.Name);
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
        UiTestHost.Click(host, UiTestHost.CenterOf(level2.GetComponent<RectTransform>()!));
        host.StepFrames(2);
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene!.Name);

        Click(host, PreferenceKeys.Level(1));
        host.StepFrames(2);
        Assert.Equal("Level", host.Engine.Scenes.ActiveScene!.Name);
        // Triggerables created in the level take the bought burst size.
        Assert.Equal(1, host.Engine.Services.Get<TriggerableUpgrades>()!.BurstSizeFor(TriggerableUpgrades.DefaultBurstSize));
    }
}
