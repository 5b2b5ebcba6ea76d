/*
 * Drives the menu scene in a headless host and checks the level carousel, the rewarded advert
 * button and the sound settings. A test starts its host through StartMenu, which can seed the
 * preference store, then selects panels, clicks widgets and steps frames before it looks at the
 * result. The shop state and MenuController.chooseLevel are static and outlive a host, so they are
 * reset before and after each test. The "statics" collection keeps xUnit from running these tests
 * in parallel with others that share that state.
 */
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class MenuFlowSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs ahead of each one, theory
    /// rows included.
    /// </summary>
    public MenuFlowSceneTests()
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
    /// With no arguments the store is left untouched and the menu starts as on a first run. Both
    /// numbers are zero-based level indices, and unlockedLevel also writes the first-run defaults
    /// before it opens its level.
    /// </summary>
    private static HeadlessHost StartMenu(int? lastLevel = null, int? unlockedLevel = null)
        => LevelHost.Start(GameSetup.MenuSceneIndex, e =>
        {
            var store = e.Services.Get<PreferenceStore>()!;
            if (lastLevel is int stored) store.SetInt(PreferenceKeys.LastLevel, stored);
            if (unlockedLevel is int unlocked)
            {
                // A returning player: the first run is behind them and the level is playable.
                TrySceneObject.WriteFirstRunDefaults(store);
                store.SetInt(PreferenceKeys.LevelForIndex(unlocked), 1);
            }
        });

    private static MainMenuButtonController Panels(HeadlessHost host) => LevelHost.One<MainMenuButtonController>(host);

    private static void Click(HeadlessHost host, SceneObject obj) => UiTestHost.Click(host, UiTestHost.CenterOf(obj.GetComponent<RectTransform>()!));

    /// <summary>
    /// A stored 4 is used as it is, 30 is pulled back to the last panel and -3 is raised to 0. The
    /// expected panel is also the level unlocked, so that its button can start it.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(30, MenuScene.LevelCount - 1)]
    [InlineData(-3, 0)]
    public void The_level_carousel_starts_on_the_last_level_kept_in_range_and_its_button_plays_that_level(int stored, int panel)
    {
        using var host = StartMenu(stored, unlockedLevel: panel);
        Panels(host).SelectMenu(MenuScene.LevelsPanel);
        host.StepFrame();
        var carousel = LevelHost.One<ScrollSnap>(host);
        Assert.Equal(MenuScene.LevelCount, carousel.PanelCount);
        Assert.Equal(panel, carousel.CurrentPanel);

        // Panels count from 0 but the buttons are named from level 1, so panel 4 holds the button
        // named by Level(5).
        var button = carousel.Content!.Transform.GetChild(panel).Find(PreferenceKeys.Level(panel + 1))!.SceneObject;
        Click(host, button);
        host.StepFrames(2);
        Assert.Equal("Level", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(panel, LevelHost.One<LevelController>(host).activeLevel);
    }

    [Fact]
    public void The_menu_advert_button_appears_once_an_advert_is_ready_and_watching_it_pays_300()
    {
        using var host = StartMenu();
        var menuAds = LevelHost.One<MenuAds>(host);
        Assert.False(menuAds.adsButton!.ActiveSelf);
        Assert.Same(menuAds.SceneObject, AdsController.Instance!._adsController);
        host.StepSeconds(1f);

        // Going to another panel and back covers entering the main panel with an advert already
        // loaded. The next test covers one that loads while the panel is up.
        Panels(host).SelectMenu(MenuScene.SoundPanel);
        Panels(host).SelectMenu(MenuScene.MainPanel);
        Assert.True(menuAds.adsButton.ActiveSelf);
        Click(host, menuAds.adsButton);
        host.StepSeconds(5.3f);
        // The store was not given any money, so the balance is exactly the reward.
        Assert.Equal(300, host.Preferences.GetInt(PreferenceKeys.Money));
        Assert.Equal("300", menuAds.moneyText!.Value);
    }

    [Fact]
    public void A_rewarded_advert_that_loads_while_the_main_panel_is_up_shows_its_button_at_once()
    {
        using var host = StartMenu();
        var menuAds = LevelHost.One<MenuAds>(host);
        Assert.False(menuAds.adsButton!.ActiveSelf);
        Assert.True(host.StepUntil(() => AdsController.Instance!.rewAds, 120));
        // The flag has only just turned true; one more frame lets the menu react to it.
        host.StepFrame();
        Assert.True(menuAds.adsButton.ActiveSelf);

        // Watched, the advert is gone until the next one loads: the button goes with it.
        AdsController.Instance!.rewAds = false;
        host.StepFrame();
        Assert.False(menuAds.adsButton.ActiveSelf);
    }

    [Fact]
    public void Music_volume_and_mute_carry_over_a_level_and_back_to_the_menu()
    {
        using var host = StartMenu();
        Panels(host).SelectMenu(MenuScene.SoundPanel);
        host.StepFrame();
        var sound = LevelHost.One<SoundController>(host);
        // Kept to compare by identity later: the same audio source must still be playing after the
        // level and the return to the menu.
        var music = sound.backgroundMusic!;
        Assert.True(music.IsPlaying);
        Assert.Equal(MenuScene.MusicVolume, sound.slider!.Value);
        sound.slider.Value = 0.3f;
        Click(host, sound.soundButton!);
        host.StepFrame();
        Assert.True(AudioSystem.Of(host.Engine).Muted);

        LevelHost.One<MenuController>(host).SelectedLevel(0);
        host.StepFrames(3);
        Assert.Same(music, host.Engine.Scenes.Find(MenuScene.MusicName)!.GetComponent<AudioSource>());
        LevelHost.One<ButtonController>(host).MainMenu();
        host.StepFrames(3);
        Panels(host).SelectMenu(MenuScene.SoundPanel);
        host.StepFrame();

        var again = LevelHost.One<SoundController>(host);
        // The menu was built again, so its controller is a new object. The new slider must
        // therefore take its 0.3 from state that outlived the first menu.
        Assert.NotSame(sound, again);
        Assert.Same(music, again.backgroundMusic);
        Assert.Equal(0.3f, music.Volume);
        Assert.Equal(0.3f, again.slider!.Value);
        // The level's game states paused and resumed the audio on the way; the mute is the player's and stays.
        Assert.True(AudioSystem.Of(host.Engine).Muted);
        Assert.False(AudioSystem.Of(host.Engine).Paused);
        Assert.Same(again.soundImages[1], again.soundButton!.GetComponent<Image>()!.Sprite);
        Assert.Equal(SoundController.UnmuteLabel, again.muteLabel!.Value);
        // The menu has now been loaded twice in one host; a second advert controller left behind
        // would fail here.
        Assert.Single(host.Engine.Scenes.FindComponents<AdsController>());
    }
}
