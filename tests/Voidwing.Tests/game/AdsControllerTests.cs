/*
 * Checks the advert controller's loading, retrying and paying of rewards, together with the menu's
 * advert button, mute button and volume sliders. MenuRig builds a menu on a local advert service,
 * and the tests move time forward in frames of 0.1 seconds so that loads, adverts and retry waits
 * can finish. Money is checked in the preference store, and the labels are compared with it. The
 * level reward test uses LevelFlowRig instead, and the test for missing services builds a bare
 * host.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the shop
/// statics and MenuController.chooseLevel are shared by the whole process.
/// </summary>
[Collection("statics")]
public class AdsControllerTests : IDisposable
{
    /// <summary>
    /// Seconds to step for a requested advert to finish loading or fail; at 0.1 seconds a frame
    /// this is six frames.
    /// </summary>
    private const float LoadTime = 0.6f;

    public AdsControllerTests()
    {
        // Statics are reset before and after each test, so a test neither inherits values from
        // elsewhere nor leaves its own behind, such as chooseLevel 12 from the level reward test.
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>A menu scene (0) with an advert controller, the menu adverts, a panel switcher and sound settings; scene 1 is empty.</summary>
    private sealed class MenuRig : IDisposable
    {
        public MenuRig(float failureRate = 0f)
        {
            Host = new HeadlessHost { FrameTime = 0.1f };
            Ads = LocalAdService.Install(Host.Engine, new AdSettings("test/interstitial", "test/rewarded"), seed: 9);
            // The service and its failure rate are set before the scene loads, because the
            // controller makes its first request without being asked and that request must already
            // meet them.
            Ads.FailureRate = failureRate;
            Host.Engine.Scenes.AddToBuildList(new SceneDefinition("Menu", Build));
            Host.Engine.Scenes.AddToBuildList(new SceneDefinition("Other", _ => { }));
            Host.LoadScene(0);
            Host.StepFrame();
        }

        public HeadlessHost Host { get; }

        public LocalAdService Ads { get; }

        public PreferenceStore Store => Host.Preferences;

        public AdsController Controller => AdsController.Instance!;

        /// <summary>
        /// Searched for on each access and not stored, because loading scene 0 again replaces the
        /// menu objects and a kept reference would point at the old ones.
        /// </summary>
        public MenuAds Menu => Host.Engine.Scenes.FindComponent<MenuAds>()!;

        public MainMenuButtonController Panels => Host.Engine.Scenes.FindComponent<MainMenuButtonController>()!;

        public SoundController Sound => Host.Engine.Scenes.FindComponent<SoundController>()!;

        private static void Build(Scene scene)
        {
            scene.CreateObject("AdsController").AddComponent<AdsController>();
            var root = scene.CreateObject("Canvas");
            var panels = root.AddComponent<MainMenuButtonController>();
            var main = root.CreateChild("Main");
            var other = root.CreateChild("Other");
            // Only the first panel starts active. The order in menuObj is what SelectMenu uses: 0
            // is the main panel with the adverts, 1 the other.
            other.SetActive(false);
            panels.menuObj.AddRange(new[] { main, other });
            var menu = main.CreateChild("MenuAds").AddComponent<MenuAds>();
            menu.moneyText = main.CreateChild("Money").AddComponent<Text>();
            menu.adsButton = main.CreateChild("AdsButton");
            panels.MenuAds = menu.SceneObject;

            var music = root.CreateChild("Music").AddComponent<AudioSource>();
            // The value 0.4 is unlike a full volume of 1, so the slider test can tell that the
            // slider took its start value from this source.
            music.Volume = 0.4f;
            var sound = root.AddComponent<SoundController>();
            sound.backgroundMusic = music;
            sound.slider = root.CreateChild("Slider").AddComponent<Slider>();
            // The order matters: index 0 is the picture while sound is on, index 1 the one while
            // it is muted.
            sound.soundImages.Add(Sprite.Circle("On"));
            sound.soundImages.Add(Sprite.Ring(3f, "Muted"));
            var button = root.CreateChild("SoundButton");
            button.AddComponent<Image>().Sprite = sound.soundImages[0];
            sound.soundButton = button;
            sound.muteLabel = button.CreateChild("Label").AddComponent<Text>();
            sound.effectsSlider = root.CreateChild("EffectsSlider").AddComponent<Slider>();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_menu_reward_is_paid_into_the_store_only_when_the_advert_was_watched_to_its_end()
    {
        using var rig = new MenuRig();
        rig.Store.SetInt(PreferenceKeys.Money, 1200);
        // A stale label does not create or destroy money: the store is the balance.
        rig.Menu.moneyText!.Value = "999";
        rig.Host.StepSeconds(LoadTime);
        Assert.True(rig.Controller.rewAds);

        rig.Menu.AdsActived();
        // One second is too short to earn the reward, so closing the advert now must leave the
        // 1200 untouched.
        rig.Host.StepSeconds(1f);
        Assert.Equal(AdFormat.Rewarded, rig.Ads.ActiveAdvert?.Format);
        Assert.True(rig.Ads.CloseActiveAdvert());
        // Two frames let the close reach the controller but are too few for the next load, so
        // rewAds must still be false.
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(1200, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.False(rig.Controller.rewAds);

        // Closing asked for a new advert; watched to its end it pays.
        rig.Host.StepSeconds(LoadTime);
        Assert.True(rig.Controller.rewAds);
        rig.Menu.AdsActived();
        // The advert pays 300 within 5.3 seconds while it is still open: 1200 becomes 1500. The
        // old label text 999 plays no part in the sum, and closing afterwards must not pay a
        // second time.
        rig.Host.StepSeconds(5.3f);
        Assert.Equal(1500, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal("1500", rig.Menu.moneyText.Value);
        Assert.False(rig.Controller.rewAds);
        rig.Ads.CloseActiveAdvert();
        rig.Host.StepSeconds(0.2f + LoadTime);
        Assert.Equal(1500, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.True(rig.Controller.rewAds);
    }

    [Fact]
    public void Asking_for_a_rewarded_advert_before_one_loaded_shows_nothing_starts_a_load_and_keeps_the_destination()
    {
        using var log = Log.Capture();
        using var rig = new MenuRig();
        var first = rig.Controller.rewardedAd;
        // The rig has run for only one frame, so the first advert is still loading. The call
        // stores its argument in x2 and replaces the request with a new one.
        rig.Controller.RewardAds(true);
        Assert.True(rig.Controller.x2);
        Assert.Contains("Rewarded Ads", log.Messages);
        Assert.NotSame(first, rig.Controller.rewardedAd);
        rig.Host.StepSeconds(LoadTime);
        // The replacement has loaded but must not open by itself; the player has to ask again.
        Assert.Null(rig.Ads.ActiveAdvert);
        Assert.True(rig.Controller.rewAds);
        Assert.Contains("HandleRewardedAdLoaded event received", log.Messages);
    }

    [Fact]
    public void Failed_rewarded_loads_are_retried_after_a_doubling_back_off_that_resets_on_success()
    {
        using var rig = new MenuRig(failureRate: 1f);
        var controller = rig.Controller;
        // The cap is set before the first failure is handled, so the doubling below meets it on
        // its second step.
        controller.maxRetryDelay = 5f;
        rig.Host.StepSeconds(LoadTime);
        var failed = controller.rewardedAd;
        Assert.True(controller.RetryPending);
        Assert.False(controller.rewAds);
        // The delay is doubled as soon as a retry is scheduled: the wait now running is 2 seconds,
        // and 4 is kept for the failure after it.
        Assert.Equal(4f, controller.NextRetryDelay);

        // At this point the 2 second wait is not over, so the failed advert object is still in
        // place; the next 0.6 seconds go past the end and a new request replaces it.
        rig.Host.StepSeconds(1.5f);
        Assert.Same(failed, controller.rewardedAd);
        rig.Host.StepSeconds(0.6f);
        Assert.NotSame(failed, controller.rewardedAd);

        // The waits grow 2, 4, then stay at the cap.
        rig.Host.StepSeconds(LoadTime + 4.2f);
        // The second failure used the 4 second wait and doubled it to 8, which the cap cuts to 5.
        Assert.Equal(5f, controller.NextRetryDelay);

        // Only a later request can succeed, so the controller must first sit out the wait already
        // running, up to 5 seconds.
        rig.Ads.FailureRate = 0f;
        Assert.True(rig.Host.StepUntil(() => controller.rewAds, 200));
        Assert.False(controller.RetryPending);
        Assert.Equal(controller.firstRetryDelay, controller.NextRetryDelay);
    }

    [Fact]
    public void The_advert_button_shows_only_while_an_advert_is_ready_and_is_refreshed_with_the_main_panel()
    {
        // Capture starts before the rig is built, because the menu logs its first advert state
        // while the rig is being set up.
        using var log = Log.Capture();
        using var rig = new MenuRig();
        Assert.False(rig.Menu.adsButton!.ActiveSelf);
        Assert.Contains("rewardAds: False", log.Messages);
        Assert.Equal("0", rig.Menu.moneyText!.Value);

        rig.Host.StepSeconds(LoadTime);
        // Leaving the main panel and coming back enables it again, and that is when the button
        // takes up the advert loaded in the meantime.
        rig.Panels.SelectMenu(1);
        Assert.False(rig.Panels.menuObj[0]!.ActiveSelf);
        rig.Panels.SelectMenu(0);
        Assert.True(rig.Menu.adsButton.ActiveSelf);
        Assert.Contains("rewardAds: True", log.Messages);
    }

    [Fact]
    public void A_menu_loaded_again_receives_the_reward_and_without_a_menu_the_money_is_paid_directly()
    {
        using var rig = new MenuRig();
        var first = rig.Controller;
        // Loading the menu again builds a second AdsController beside the one that survived, and
        // new menu objects for the reward to reach.
        rig.Host.Engine.Scenes.LoadScene(0);
        rig.Host.StepFrames(2);
        // The first controller stays the instance and survives; the copy in the new menu is a scene object of its own.
        Assert.Same(first, AdsController.Instance);
        var copy = rig.Host.Engine.Scenes.ActiveScene!.Find("AdsController")!.GetComponent<AdsController>()!;
        Assert.NotSame(first, copy);

        rig.Store.SetInt(PreferenceKeys.Money, 100);
        rig.Host.StepSeconds(LoadTime);
        // The surviving controller was created with the old menu, yet its 300 must show in the new
        // one: 100 becomes 400 in the store and on the label.
        first.RewardAds(false);
        rig.Host.StepSeconds(5.3f);
        Assert.Equal(400, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal("400", rig.Menu.moneyText!.Value);
        rig.Ads.CloseActiveAdvert();

        rig.Host.Engine.Scenes.LoadScene(1);
        // Covers both the close of the last advert and the load of the next. The copy has gone
        // with its scene and holds no advert any more, so only the first controller can pay.
        rig.Host.StepSeconds(0.2f + LoadTime);
        Assert.True(copy.IsDestroyed);
        Assert.Null(copy.rewardedAd);
        first.RewardAds(false);
        rig.Host.StepSeconds(5.3f);
        // Scene 1 has no MenuAds, so nothing but the store can take the reward: 400 plus 300.
        Assert.Equal(700, rig.Store.GetInt(PreferenceKeys.Money));
    }

    [Fact]
    public void The_level_screen_reward_adds_the_level_reward_to_the_store_and_to_the_reward_label()
    {
        MenuController.chooseLevel = 12;
        using var rig = LevelFlowRig.Start(new int?[] { 1 });
        rig.KillAllEnemies();
        rig.Host.StepSeconds(3.2f);
        Assert.Equal("500", rig.Level.levelMoney!.Value);
        // The balance is overwritten after the level has ended, so money paid for the win itself
        // cannot affect the sum. The reward then adds the level's 500 to both sides: 3000 to 3500
        // in the store, 500 to 1000 on the label.
        rig.Store.SetInt(PreferenceKeys.Money, 3000);
        // The transition advert is on screen first; the player closes it.
        rig.Host.StepSeconds(3f);
        Assert.True(rig.Ads.CloseActiveAdvert());
        rig.Host.StepFrame();

        rig.Level.SelectRewardButton();
        rig.Host.StepSeconds(5.3f);
        Assert.Equal(3500, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal("1000", rig.Level.levelMoney.Value);
    }

    [Fact]
    public void Mute_silences_all_sound_shows_it_on_the_button_and_is_neither_undone_nor_set_by_the_global_pause()
    {
        using var rig = new MenuRig();
        var audio = AudioSystem.Of(rig.Host.Engine);
        var image = rig.Sound.soundButton!.GetComponent<Image>()!;
        // The label names what a press would do, so it reads MuteLabel while sound is on and
        // UnmuteLabel while it is muted.
        Assert.Equal(SoundController.MuteLabel, rig.Sound.muteLabel!.Value);

        rig.Sound.AllMuted();
        Assert.True(audio.Muted);
        Assert.True(GameSettings.Of(rig.Host.Engine).Muted);
        // Mute and pause are separate flags on the audio system, and neither may change the other.
        Assert.False(audio.Paused);
        Assert.Same(rig.Sound.soundImages[1], image.Sprite);
        Assert.Equal(SoundController.UnmuteLabel, rig.Sound.muteLabel.Value);

        // Level ends and pause screens lift the global pause; the player's mute stays, and the button says so.
        rig.Controller.MuzikKapat();
        Assert.True(audio.Paused);
        // TransitionAds lifts the pause that MuzikKapat set, and only the pause: the mute, the
        // picture and the label stay as they were.
        rig.Controller.TransitionAds();
        rig.Host.StepFrame();
        Assert.False(audio.Paused);
        Assert.True(audio.Muted);
        Assert.Same(rig.Sound.soundImages[1], image.Sprite);
        Assert.Equal(SoundController.UnmuteLabel, rig.Sound.muteLabel.Value);

        // AllMuted is a toggle, so this second call turns the sound back on.
        rig.Sound.AllMuted();
        Assert.False(audio.Muted);
        Assert.Same(rig.Sound.soundImages[0], image.Sprite);
        Assert.Equal(SoundController.MuteLabel, rig.Sound.muteLabel.Value);
    }

    [Fact]
    public void A_mute_set_elsewhere_shows_on_the_button_at_the_next_frame()
    {
        using var rig = new MenuRig();
        // The setting changes without a press of the button, so the controller has to compare
        // picture and label with it in a later frame.
        GameSettings.Of(rig.Host.Engine).Muted = true;
        rig.Host.StepFrame();
        Assert.Same(rig.Sound.soundImages[1], rig.Sound.soundButton!.GetComponent<Image>()!.Sprite);
        Assert.Equal(SoundController.UnmuteLabel, rig.Sound.muteLabel!.Value);
    }

    [Fact]
    public void The_effects_slider_sets_the_volume_of_every_sound_but_the_music()
    {
        using var rig = new MenuRig();
        var engine = rig.Host.Engine;
        Assert.Equal(GameSettings.DefaultEffectsVolume, rig.Sound.effectsSlider!.Value);
        rig.Sound.effectsSlider.Value = 0.25f;
        // The slider's value reaches the audio system and the settings during a frame, so the
        // checks come after one step.
        rig.Host.StepFrame();
        Assert.Equal(0.25f, AudioSystem.Of(engine).EffectsVolume);
        Assert.Equal(0.25f, GameSettings.Of(engine).EffectsVolume);
        // The music keeps its own volume.
        Assert.Equal(0.4f, rig.Sound.backgroundMusic!.Volume);
        // MusicVolume is the audio system's level for music and stays at 1, while the 0.4 above
        // belongs to the music source itself.
        Assert.Equal(1f, AudioSystem.Of(engine).MusicVolume);
    }

    [Fact]
    public void The_volume_slider_starts_at_the_music_volume_and_drives_it()
    {
        using var rig = new MenuRig();
        var music = rig.Sound.backgroundMusic!;
        Assert.Equal(0.4f, rig.Sound.slider!.Value);
        // Before this the slider follows the music; from here the music follows the slider, one
        // frame later.
        rig.Sound.slider.Value = 0.75f;
        rig.Host.StepFrame();
        Assert.Equal(0.75f, music.Volume);
    }

    [Theory]
    [InlineData(false, AdsController.MissingServiceWarning)]
    [InlineData(true, AdsController.MissingSettingsWarning)]
    public void Without_an_advertising_service_or_unit_identifiers_the_controller_warns_and_requests_do_nothing(bool withService, string warning)
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        // Installed without AdSettings, so the service exists but has no unit identifiers, which
        // is the case for the second warning.
        if (withService) LocalAdService.Install(host.Engine, seed: 4);
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Menu", s => s.CreateObject("Ads").AddComponent<AdsController>()));
        host.LoadScene(0);
        host.StepFrame();
        var ads = AdsController.Instance!;
        ads.RewardAds(false);
        ads.TransitionAds();
        ads.ControlAds();
        host.StepFrames(3);
        // The warning must appear once in all, although three requests and several frames follow
        // the start.
        Assert.Equal(1, log.Count(warning));
        Assert.Null(ads.rewardedAd);
        Assert.Null(ads.interstitial);
        Assert.False(ads.rewAds);
    }
}
