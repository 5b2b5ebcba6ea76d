using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>
/// The whole game as a player meets it, through the real scenes and the engine's input (pointer taps and keys):
/// menu, level select, a won first level, its rewards, the shop, an upgrade, the second level flown with the bought
/// ship and the upgrade, a lost level, replay and the menu, then a restart of the game on the same save file.
/// </summary>
[Collection("statics")]
public class GameJourneyTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "voidwing-journey-" + Guid.NewGuid().ToString("N"));

    public GameJourneyTests()
    {
        Directory.CreateDirectory(dir);
        NewProcess();
    }

    public void Dispose()
    {
        NewProcess();
        Directory.Delete(dir, recursive: true);
    }

    private string StorePath => Path.Combine(dir, "preferences.json");

    /// <summary>The statics start over as in a new process.</summary>
    private static void NewProcess()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    private HeadlessHost StartGame(bool autoplay, int savings = 0)
        => LevelHost.Start(GameSetup.MenuSceneIndex, e =>
        {
            if (autoplay) e.Services.Set(new AutoplaySettings());
            if (savings > 0) e.Services.Get<PreferenceStore>()!.SetInt(PreferenceKeys.Money, savings);
        }, store: PreferenceStore.Open(StorePath));

    /// <summary>A tap on the widget's centre with the mouse: moved there, pressed for a frame, released.</summary>
    private static void Tap(HeadlessHost host, SceneObject widget)
    {
        Assert.True(widget.ActiveInHierarchy, widget.Name + " is not on screen");
        var rt = widget.GetComponent<RectTransform>()!;
        var input = host.Engine.Input;
        input.SetMousePosition(rt.LocalToScreenPoint(rt.Rect.Center));
        host.StepFrame();
        input.SetKey(KeyCode.Mouse0, true);
        host.StepFrame();
        input.SetKey(KeyCode.Mouse0, false);
        host.StepFrame();
        // What the tap opened starts on the next frame.
        host.StepFrame();
    }

    private static void Tap(HeadlessHost host, string panel, string widget) => Tap(host, Under(host, panel, widget));

    /// <summary>The named object inside the named panel (several panels have a "BackButton" or a "MenuButton").</summary>
    private static SceneObject Under(HeadlessHost host, string panel, string name)
    {
        var root = host.Engine.Scenes.Find(panel) ?? throw new InvalidOperationException("no " + panel);
        return Search(root.Transform, name)?.SceneObject ?? throw new InvalidOperationException("no " + name + " in " + panel);
    }

    private static Transform? Search(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            if (Search(child, name) is { } found) return found;
        }
        return null;
    }

    private static string Scene(HeadlessHost host) => host.Engine.Scenes.ActiveScene!.Name;

    private static string TextOf(SceneObject obj) => obj.GetComponent<Text>()!.Value;

    private static int Money(HeadlessHost host) => host.Preferences.GetInt(PreferenceKeys.Money);

    private static LocalAdService Adverts(HeadlessHost host) => host.Engine.Services.Get<LocalAdService>()!;

    /// <summary>Waits for the advert on screen to let itself be closed, then closes it as the player would.</summary>
    private static void CloseAdvert(HeadlessHost host)
    {
        var ads = Adverts(host);
        Assert.True(ads.IsShowing);
        Assert.True(host.StepUntil(() => ads.ActiveAdvert!.Finished, 8 * 60), "the advert never finished");
        Assert.True(ads.CloseActiveAdvert());
        host.StepFrames(2);
    }

    private static bool Locked(HeadlessHost host, int levelNumber)
    {
        var button = host.Engine.Scenes.Find(PreferenceKeys.Level(levelNumber))!;
        bool lockShown = button.Transform.Find(MenuScene.LockIconName)!.SceneObject.ActiveSelf;
        Assert.Equal(lockShown, !button.GetComponent<Button>()!.Interactable);
        return lockShown;
    }

    [Fact]
    public void A_player_wins_level_1_spends_the_rewards_flies_level_2_with_them_loses_it_and_finds_it_all_after_a_restart()
    {
        using var log = Log.Capture();
        var host = StartGame(autoplay: true, savings: 1600);
        var assets = host.Engine.Services.Get<LevelAssets>()!;
        // The light dogfighter: it has no turrets that would fight on their own while the player idles.
        var bought = assets.Ships[2];

        // Main menu: the balance, then the level select on level 1, the only one open before level 2 is won.
        Assert.Equal("Menu", Scene(host));
        Assert.Equal("1600", LevelHost.One<MenuAds>(host).moneyText!.Value);
        Tap(host, "MainPanel", "LevelsButton");
        Assert.Equal(0, LevelHost.One<ScrollSnap>(host).CurrentPanel);
        Assert.False(Locked(host, 1));
        Assert.True(Locked(host, 2));
        Tap(host, host.Engine.Scenes.Find(PreferenceKeys.Level(1))!);
        host.StepFrame();
        Assert.Equal("Level", Scene(host));
        var level = LevelKit.Level(host);
        Assert.Equal(0, level.activeLevel);

        // Level 1, flown by the computer pilot: won, then the win screen with the advert, the reward paid and level 2 open.
        Assert.True(host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, (int)(level.timer * 60f)), "level 1 still running");
        Assert.Equal(LevelOutcome.Won, level.Result.Outcome);
        Assert.True(host.StepUntil(() => level.LevelMenuCanvas!.ActiveSelf, (int)((LevelController.EndDelay + 0.5f) * 60f)));
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.Equal("300", level.levelMoney!.Value);
        Assert.Equal(1900, Money(host));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.Level(2)));
        CloseAdvert(host);
        // The reward advert pays the level reward once more.
        Tap(host, LevelInterfaceLayout.WinPanelName, "RewardButton");
        CloseAdvert(host);
        Assert.Equal(2200, Money(host));
        Assert.Equal("600", level.levelMoney.Value);

        // Back in the menu, time runs; the menu's advert pays 300 more. From here on the player flies.
        Tap(host, LevelInterfaceLayout.WinPanelName, "MenuButton");
        Assert.True(host.Engine.Services.Remove<AutoplaySettings>());
        host.StepFrame();
        Assert.Equal("Menu", Scene(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        var menuAds = LevelHost.One<MenuAds>(host);
        Assert.Equal("2200", menuAds.moneyText!.Value);
        Assert.True(host.StepUntil(() => menuAds.adsButton!.ActiveSelf, 3 * 60), "the menu never offered its advert");
        Tap(host, menuAds.adsButton!);
        CloseAdvert(host);
        Assert.Equal(2500, Money(host));
        Assert.Equal("2500", menuAds.moneyText.Value);

        // Shop: the last ship, one step back from the first, bought and chosen.
        Tap(host, "MainPanel", "ShopButton");
        var shop = LevelHost.One<ShopController>(host);
        Tap(host, "ShopPanel", ShopPanel.PreviousButtonName);
        Assert.Equal(2, shop.activeShip);
        Tap(host, "ShopPanel", ShopPanel.BuyButtonName);
        Assert.True(shop.buyMenu!.ActiveSelf);
        Tap(host, "ShopPanel", ShopPanel.ConfirmButtonName);
        Assert.Equal(500, Money(host));
        Assert.Equal(1, host.Preferences.GetInt(bought.Design.Name));
        Assert.Equal("500", TextOf(Under(host, "ShopPanel", ShopPanel.BalanceName)));
        Tap(host, "ShopPanel", ShopPanel.SelectButtonName);
        Assert.Same(bought.Template, ShopStaticController.selectedVehicles);
        Tap(host, "ShopPanel", "BackButton");

        // Upgrades: one level of range; the chosen ship's gun statistics show the longer reach.
        Tap(host, "MainPanel", "UpgradesButton");
        var stats = LevelHost.One<UpgradeWeaponStats>(host).display!;
        string RangeLine() => stats.statsInstances.First(l => l.SceneObject.ActiveSelf && l.labelText!.Value == "RANGE").valueText!.Value;
        string rangeBefore = RangeLine();
        Tap(host, "UpgradePanel", UpgradePanel.BuyButtonName(UpgradeController.RangeUpgrade));
        Assert.Equal(100, Money(host));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.Range));
        Assert.Equal(ShopStaticController.InitialRange + UpgradeController.RangePerLevel, ShopStaticController.Range);
        Assert.Equal("600", TextOf(Under(host, PreferenceKeys.Range, UpgradeController.PriceChildName)));
        Assert.NotEqual(rangeBefore, RangeLine());
        Tap(host, "UpgradePanel", "BackButton");

        // Level 2, now open, with the bought ship; its guns shoot farther.
        Tap(host, "MainPanel", "LevelsButton");
        Assert.False(Locked(host, 2));
        Tap(host, "LevelsPanel", "NextButton");
        Assert.Equal(1, LevelHost.One<ScrollSnap>(host).CurrentPanel);
        // The page slides in, then the player taps it.
        host.StepSeconds(0.6f);
        Tap(host, host.Engine.Scenes.Find(PreferenceKeys.Level(2))!);
        host.StepFrame();
        Assert.Equal("Level", Scene(host));
        level = LevelKit.Level(host);
        Assert.Equal(1, level.activeLevel);
        var ship = LevelHost.PlayerShip(host);
        Assert.Same(bought.Template, ship.SourceTemplate);
        var gun = ship.GetComponent<ShipCombatParts>()!.gunUnits[0];
        float lifetime = 0f;
        gun.onProjectileLaunched.AddListener(p => lifetime = p.lifetime);
        var fire = host.Engine.Scenes.Find("Guns")!;
        var fireRect = fire.GetComponent<RectTransform>()!;
        host.Engine.Input.SetMousePosition(fireRect.LocalToScreenPoint(fireRect.Rect.Center));
        host.Engine.Input.SetKey(KeyCode.Mouse0, true);
        host.StepSeconds(0.5f);
        host.Engine.Input.SetKey(KeyCode.Mouse0, false);
        host.StepFrame();
        Assert.True(gun.ShotsFired > 0, "the FIRE button fired nothing");
        Assert.Equal(gun.shotLifetime * (1f + UpgradeController.RangePerLevel / PlayerUpgrades.RangePointsPerDoubling), lifetime, 4);

        // Left alone, the ship loses: destroyed or out of time, the lose screen pays nothing and opens nothing.
        Assert.True(host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, (int)((level.timer + 1f) * 60f)), "level 2 still running");
        Assert.Equal(LevelOutcome.Lost, level.Result.Outcome);
        Assert.True(host.StepUntil(() => level.losePanel!.ActiveSelf, 12 * 60), "no lose screen");
        Assert.False(level.LevelMenuCanvas!.ActiveSelf);
        string cause = level.Result.End == LevelEndReason.Destroyed ? LevelEndSummary.DestroyedTitle : LevelEndSummary.TimeUpTitle;
        Assert.Equal(cause, TextOf(Under(host, LevelInterfaceLayout.LosePanelName, "Title")));
        if (Adverts(host).IsShowing) CloseAdvert(host);
        Assert.Equal(100, Money(host));
        Assert.Equal(0, host.Preferences.GetInt(PreferenceKeys.Level(3)));

        // Replay starts level 2 afresh; Escape pauses it and the pause menu goes back to the menu.
        Tap(host, LevelInterfaceLayout.LosePanelName, "ReplayButton");
        host.StepFrame();
        var again = LevelKit.Level(host);
        Assert.NotSame(level, again);
        Assert.Equal((1, LevelOutcome.Running), (again.activeLevel, again.Result.Outcome));
        Assert.True(again.timerBar!.FillAmount > 0.99f, "the clock did not start over");
        host.StepSeconds(1f);
        NavigationTests.Press(host, KeyCode.Escape);
        Assert.True(host.Engine.Scenes.Find(LevelInterfaceLayout.PausePanelName)!.ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Tap(host, LevelInterfaceLayout.PausePanelName, "MenuButton");
        host.StepFrame();
        Assert.Equal("Menu", Scene(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Empty(log.Errors);
        host.Dispose();

        // A restart on the same save: money, open levels, the ship owned and the upgrade level are kept.
        NewProcess();
        host = StartGame(autoplay: false);
        using (host)
        {
            Assert.Equal("100", LevelHost.One<MenuAds>(host).moneyText!.Value);
            Tap(host, "MainPanel", "LevelsButton");
            Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.LastLevel));
            Assert.Equal(1, LevelHost.One<ScrollSnap>(host).CurrentPanel);
            Assert.False(Locked(host, 2));
            Assert.True(Locked(host, 3));
            Tap(host, "LevelsPanel", "BackButton");

            Tap(host, "MainPanel", "ShopButton");
            shop = LevelHost.One<ShopController>(host);
            // The choice itself does not outlive the application: the first ship is chosen again.
            Assert.Same(host.Engine.Services.Get<LevelAssets>()!.Ships[0].Template, ShopStaticController.selectedVehicles);
            Tap(host, "ShopPanel", ShopPanel.PreviousButtonName);
            Assert.True(shop.SelectButton!.ActiveSelf);
            Assert.False(shop.BuyButton!.ActiveSelf);
            Tap(host, "ShopPanel", "BackButton");

            Tap(host, "MainPanel", "UpgradesButton");
            var range = LevelHost.One<UpgradeController>(host)._upgradeMaterials[UpgradeController.RangeUpgrade]!;
            Assert.True(range.Transform.Find("Pip1/Lit")!.SceneObject.ActiveInHierarchy);
            Assert.False(range.Transform.Find("Pip2/Lit")!.SceneObject.ActiveSelf);
            Assert.Equal("600", TextOf(range.Transform.Find(UpgradeController.PriceChildName)!.SceneObject));
            Tap(host, "UpgradePanel", "BackButton");

            // Play continues the last level played.
            Tap(host, "MainPanel", MenuScene.PlayLabel + "Button");
            host.StepFrame();
            Assert.Equal("Level", Scene(host));
            Assert.Equal(1, LevelKit.Level(host).activeLevel);
        }
        Assert.Empty(log.Errors);
    }
}
