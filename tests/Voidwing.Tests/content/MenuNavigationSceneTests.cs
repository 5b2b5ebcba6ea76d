/*
 * Works the menu with key presses and gamepad buttons and follows the focus from widget to widget.
 * Tests move the focus until a named widget has it, activate it, and then compare the shown panel,
 * the focus and the stored preferences. FocusedName and Panel read that state afresh from the
 * engine, so they stay valid after a panel or scene change. One test also measures that moving the
 * focus with a held key allocates nothing. Static shop and level state is reset before and after
 * each test.
 */
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>The menu scene worked with the keyboard and the gamepad only.</summary>
[Collection("statics")]
public class MenuNavigationSceneTests : IDisposable
{
    public MenuNavigationSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Starts as a returning player. lastLevel is a zero-based index, so 2 stands for the level
    /// shown as 3.
    /// </summary>
    private static HeadlessHost StartMenu(int money = 0, int lastLevel = 0)
        => LevelHost.Start(GameSetup.MenuSceneIndex, e =>
        {
            var store = e.Services.Get<PreferenceStore>()!;
            TrySceneObject.WriteFirstRunDefaults(store);
            store.SetInt(PreferenceKeys.Money, money);
            store.SetInt(PreferenceKeys.LastLevel, lastLevel);
        });

    private static void Press(HeadlessHost host, KeyCode key) => NavigationTests.Press(host, key);

    /// <summary>
    /// Returns a placeholder when nothing has the focus, so a failed comparison shows that plainly
    /// and does not throw.
    /// </summary>
    private static string FocusedName(HeadlessHost host) => UINavigation.Of(host.Engine).Focused?.Name ?? "(none)";

    /// <summary>
    /// Despite its name, currentLevel holds the index of the menu panel on show, not a game level.
    /// </summary>
    private static int Panel(HeadlessHost host) => LevelHost.One<MainMenuButtonController>(host).currentLevel;

    /// <summary>Presses keys until the named widget has the focus (at most a dozen presses).</summary>
    private static void FocusByKey(HeadlessHost host, KeyCode key, string name)
    {
        // Presses nothing if the widget already has the focus. The limit ends the loop when the
        // widget cannot be reached, and the assertion after it then reports where the focus
        // stopped.
        for (int i = 0; i < 12 && FocusedName(host) != name; i++) Press(host, key);
        Assert.Equal(name, FocusedName(host));
    }

    [Fact]
    public void The_keyboard_alone_reaches_every_panel_and_Escape_comes_back_with_the_focus_where_it_was()
    {
        using var host = StartMenu();
        host.StepFrame();
        Assert.Equal(MenuScene.PlayLabel + "Button", FocusedName(host));
        Assert.True(UINavigation.Of(host.Engine).Focused!.TargetGraphic!.FocusOutline);

        var panels = new (string button, int panel)[]
        {
            ("LevelsButton", MenuScene.LevelsPanel), ("ShopButton", MenuScene.ShopPanelIndex),
            ("UpgradesButton", MenuScene.UpgradePanelIndex), ("SoundButton", MenuScene.SoundPanel),
        };
        // Moves the focus off Play with an arrow key first, so the walk with Tab does not begin at
        // the default widget.
        Press(host, KeyCode.DownArrow);
        foreach (var (button, panel) in panels)
        {
            FocusByKey(host, KeyCode.Tab, button);
            Press(host, KeyCode.Return);
            Assert.Equal(panel, Panel(host));
            // A panel opened by key must give the focus to something, or the keyboard would have
            // nothing to act on there.
            Assert.NotNull(UINavigation.Of(host.Engine).Focused);
            Press(host, KeyCode.Escape);
            Assert.Equal(MenuScene.MainPanel, Panel(host));
            // The focus must return to the button that opened the panel, and the next round goes
            // on from there with Tab.
            Assert.Equal(button, FocusedName(host));
        }
        // Escape on the main panel does nothing.
        Press(host, KeyCode.Escape);
        Assert.Equal(MenuScene.MainPanel, Panel(host));
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_level_carousel_pages_with_the_arrows_says_why_a_level_is_locked_and_plays_an_open_one()
    {
        using var host = StartMenu(lastLevel: 2);
        var store = host.Preferences;
        // Opens level 2 only, while the carousel starts on level 3. The menu is already running,
        // so the scene is reloaded to make it read the new value.
        store.SetInt(PreferenceKeys.Level(2), 1);
        host.Engine.Scenes.ReloadActiveScene();
        host.StepFrames(2);
        FocusByKey(host, KeyCode.Tab, "LevelsButton");
        Press(host, KeyCode.Space);
        // The panel opens with the focus on the last played level's button: index 2, named as
        // level 3.
        Assert.Equal(PreferenceKeys.Level(3), FocusedName(host));

        // Level 3 is locked: activating it tells the player what unlocks it and starts nothing.
        var level3 = host.Engine.Scenes.Find(PreferenceKeys.Level(3))!;
        var lockIcon = level3.Transform.Find(MenuScene.LockIconName)!.SceneObject;
        Assert.True(lockIcon.ActiveSelf);
        Assert.Equal("Win level 2 to unlock", lockIcon.Transform.Find(MenuScene.UnlockTextName)!.SceneObject.GetComponent<Text>()!.Value);
        var notice = host.Engine.Scenes.Find("LevelsPanel")!.Transform.Find(MenuScene.LockedNoticeName)!.SceneObject;
        Assert.False(notice.ActiveSelf);
        Press(host, KeyCode.Return);
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Level 3 is locked. Win level 2 to unlock it.", notice.GetComponent<Text>()!.Value);
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene!.Name);
        // The pointer gets the same answer.
        notice.SetActive(false);
        // The notice was hidden by hand just before, so seeing it again proves that the click
        // itself brought it up.
        UiTestHost.Click(host, UiTestHost.CenterOf(level3.GetComponent<RectTransform>()!));
        host.StepFrame();
        Assert.True(notice.ActiveSelf);
        // Left alone, the notice goes away by itself within these four seconds.
        host.StepSeconds(4f);
        Assert.False(notice.ActiveSelf);

        var carousel = LevelHost.One<ScrollSnap>(host);
        // One page left of index 2 is index 1, the unlocked level 2. The focus has to move along
        // with the page, or Return would still act on level 3.
        Press(host, KeyCode.LeftArrow);
        Assert.Equal(1, carousel.CurrentPanel);
        Assert.Equal(PreferenceKeys.Level(2), FocusedName(host));
        Press(host, KeyCode.Return);
        host.StepFrames(2);
        Assert.Equal("Level", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1, LevelHost.One<LevelController>(host).activeLevel);
    }

    [Fact]
    public void The_gamepad_opens_the_shop_pages_ships_and_B_closes_the_purchase_dialog_then_the_shop()
    {
        using var host = StartMenu(money: 5000);
        host.StepFrame();
        var input = host.Engine.Input;
        // Press and release each get their own frame, so repeated calls arrive as separate presses
        // and not as one held button.
        void Pad(GamepadButton b)
        {
            input.SetGamepadButton(b, true);
            host.StepFrame();
            input.SetGamepadButton(b, false);
            host.StepFrame();
        }
        for (int i = 0; i < 12 && FocusedName(host) != "ShopButton"; i++) Pad(GamepadButton.DPadLeft);
        Assert.Equal("ShopButton", FocusedName(host));
        Pad(GamepadButton.South);
        Assert.Equal(MenuScene.ShopPanelIndex, Panel(host));

        var shop = LevelHost.One<ShopController>(host);
        for (int i = 0; i < 12 && FocusedName(host) != ShopPanel.NextButtonName; i++) Pad(GamepadButton.DPadRight);
        Pad(GamepadButton.South);
        // One page on from the first ship, which starts at index 0.
        Assert.Equal(1, shop.activeShip);
        for (int i = 0; i < 12 && FocusedName(host) != ShopPanel.BuyButtonName; i++) Pad(GamepadButton.DPadDown);
        Assert.Equal(ShopPanel.BuyButtonName, FocusedName(host));
        Pad(GamepadButton.South);
        Assert.True(shop.buyMenu!.ActiveSelf);
        // The dialog takes the focus on its safe choice; B closes it and gives the focus back.
        Assert.Equal(ShopPanel.CancelButtonName, FocusedName(host));
        Pad(GamepadButton.East);
        Assert.False(shop.buyMenu.ActiveSelf);
        Assert.Equal(ShopPanel.BuyButtonName, FocusedName(host));

        Pad(GamepadButton.South);
        // The dialog opens on Cancel again, and one step left reaches Confirm.
        Pad(GamepadButton.DPadLeft);
        Assert.Equal(ShopPanel.ConfirmButtonName, FocusedName(host));
        Pad(GamepadButton.South);
        // Ownership is stored under the ship's catalogue name, with 1 for owned.
        Assert.Equal(1, host.Preferences.GetInt(ShipDesign.Catalogue[1].Name));
        // The ship costs 2000, taken from 5000. The dialog cancelled earlier must not have charged
        // anything, or less would be left.
        Assert.Equal(3000, host.Preferences.GetInt(PreferenceKeys.Money));
        // Bought: the Buy button made way for Select, which has the focus now.
        Assert.Equal(ShopPanel.SelectButtonName, FocusedName(host));
        // The same button that closed the dialog leaves the shop now that no dialog is open.
        Pad(GamepadButton.East);
        Assert.Equal(MenuScene.MainPanel, Panel(host));
    }

    [Fact]
    public void F1_shows_the_controls_over_the_menu_and_Escape_closes_them_with_the_focus_back()
    {
        using var host = StartMenu();
        host.StepFrame();
        // Moves the focus away from the default button, so that getting it back later differs from
        // simply focusing the default again.
        Press(host, KeyCode.RightArrow);
        string before = FocusedName(host);
        var overlay = LevelHost.One<ControlsOverlay>(host);
        Press(host, KeyCode.F1);
        Assert.True(overlay.IsOpen);
        Assert.Equal(ControlsScreen.BackButtonName, FocusedName(host));
        var expected = ControlsReference.Defaults();
        int sections = expected.Select(e => e.Section).Distinct().Count();
        // The overlay shows one line for each entry and one heading for each distinct section: ten
        // entries in three sections would make 13 lines.
        Assert.Equal(expected.Count + sections, overlay.LineCount);
        var boost = ControlsReference.Find(expected, ControlsReference.BoostAction)!;
        // In a line, column 0 holds the action, 1 the keyboard binding and 3 the gamepad binding;
        // column 2 is not checked.
        Assert.Contains(Enumerable.Range(0, overlay.LineCount).Select(overlay.Line),
            line => line[0].Value == boost.Action && line[1].Value == boost.Keyboard && line[3].Value == boost.Gamepad);

        Press(host, KeyCode.Escape);
        Assert.False(overlay.IsOpen);
        Assert.Equal(MenuScene.MainPanel, Panel(host));
        Assert.Equal(before, FocusedName(host));

        // The main panel's Controls button opens it too; F1 closes it.
        FocusByKey(host, KeyCode.Tab, ControlsScreen.OpenButtonName);
        Press(host, KeyCode.Return);
        Assert.True(overlay.IsOpen);
        // F1 is pressed while the overlay has the focus, so the key has to work as a toggle from
        // inside it too.
        Press(host, KeyCode.F1);
        Assert.False(overlay.IsOpen);
    }

    [Fact]
    public void Holding_a_direction_in_the_menu_allocates_nothing_per_frame()
    {
        using var host = StartMenu();
        // Starting the scene and first pressing the key may allocate, so both are given 30 frames
        // before anything is measured.
        host.StepFrames(30);
        host.Engine.Input.SetKey(KeyCode.DownArrow, true);
        host.StepFrames(30);
        // The held key repeats, moving the focus between the main panel's buttons.
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(60)));
        host.Engine.Input.SetKey(KeyCode.DownArrow, false);
    }
}
