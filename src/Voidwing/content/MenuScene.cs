using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the menu scene (build index 0): first-run defaults, the advert controller, the background music (one
/// source kept across loads), a star backdrop and three panels switched by the menu panel switcher: the main panel
/// (title, money, "Play" continuing the last level, level select, sound, the rewarded-advert button, quit), the level
/// carousel with one button per level starting on the last level played (locked until the level is playable), the
/// settings (<see cref="SettingsPanel"/>), the ship shop and the weapon upgrades.
/// </summary>
public static class MenuScene
{
    public const string PlayLabel = "Play";
    public const string MusicName = "Music";
    public const string AdsControllerName = "AdsController";
    public const string CarouselName = "LevelCarousel";
    public const int MainPanel = 0;
    public const int LevelsPanel = 1;
    public const int SoundPanel = 2;
    public const int ShopPanelIndex = 3;
    public const int UpgradePanelIndex = 4;
    public const string LockIconName = "Lock";
    public const string TitleText = "VOIDWING";
    public const string SubtitleText = "space combat";

    /// <summary>Level buttons in the carousel, one per progress key ("Level1" to "Level21").</summary>
    public const int LevelCount = PreferenceKeys.LastLevelNumber;

    /// <summary>The music volume until the player sets one.</summary>
    public const float MusicVolume = GameSettings.DefaultMusicVolume;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        scene.CreateObject("Menu");
        scene.CreateObject("FirstRun").AddComponent<FirstRunInitializer>();
        AddAdsControllerOnce(scene);
        var music = MusicSource(engine);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.01f, 0.012f, 0.03f);
        var stars = cameraObject.AddComponent<StarField>();
        stars.Count = 2500;
        stars.Seed = 5;
        cameraObject.AddComponent<AudioListener>();
        scene.Add(cameraObject);

        var canvas = UIFactory.CreateCanvas("MenuCanvas", TouchControlsLayout.ReferenceResolution);
        // Every panel is laid out on the whole reference area: a narrower window (a phone held upright) keeps it all.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        var root = canvas.SceneObject;
        var chooser = root.AddComponent<MenuController>();
        var panels = root.AddComponent<MainMenuButtonController>();
        var main = PanelWidgets.Group(root, "MainPanel", true);
        var levels = PanelWidgets.Group(root, "LevelsPanel", false);
        var sound = PanelWidgets.Group(root, "SoundPanel", false);
        var shop = PanelWidgets.Group(root, "ShopPanel", false);
        var upgrades = PanelWidgets.Group(root, "UpgradePanel", false);
        panels.menuObj.AddRange(new[] { main, levels, sound, shop, upgrades });

        ControlsOverlay? controls = null;
        var ads = BuildMainPanel(main, chooser, panels, () => controls?.Open());
        panels.MenuAds = ads.SceneObject;
        var levelButtons = BuildLevelsPanel(levels, chooser, panels, StoredLastLevel(engine));
        BuildSoundPanel(sound, panels, music);
        var assets = engine.Services.Get<LevelAssets>();
        if (assets != null) ShopPanel.Build(scene, root, shop, assets, ads, () => panels.SelectMenu(MainPanel));
        else Log.Warning("No ship catalogue is configured; the menu has no ship shop.");
        var menuBalance = ads.moneyText != null ? new[] { ads.moneyText } : Array.Empty<Text>();
        var fallbackShip = assets != null && assets.Ships.Count > 0 ? assets.Ships[0].Template : null;
        UpgradePanel.Build(root, upgrades, menuBalance, levelButtons, fallbackShip, () => panels.SelectMenu(MainPanel));
        // Keyboard and gamepad: every panel but the main one goes back to the main panel; F1 shows the controls.
        foreach (var panel in new[] { levels, sound, shop, upgrades }) PanelWidgets.Scope(panel, () => panels.SelectMenu(MainPanel));
        controls = ControlsScreen.Build(root, ControlsReference.Defaults);
        scene.Add(root);
        AttractIdleWatcher.Add(scene, panels);
    }

    /// <summary>Adds the application's advert controller unless one lives already (it survives loads).</summary>
    public static void AddAdsControllerOnce(Scene scene)
    {
        if (scene.Engine.Singletons.Get<AdsController>() == null) scene.CreateObject(AdsControllerName).AddComponent<AdsController>();
    }

    private static int StoredLastLevel(Engine engine)
        => engine.Services.Get<PreferenceStore>()?.GetInt(PreferenceKeys.LastLevel) ?? 0;

    /// <summary>The music source, made once and kept across loads so its volume and playback carry over.</summary>
    private static AudioSource MusicSource(Engine engine)
    {
        var existing = engine.Scenes.Persistent.Find(MusicName)?.GetComponent<AudioSource>();
        if (existing != null) return existing;
        var obj = new SceneObject(MusicName);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = ProceduralClips.MusicLoop();
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = GameSettings.Of(engine).MusicVolume;
        source.Bus = AudioBus.Music;
        engine.Scenes.Persistent.Add(obj);
        return source;
    }

    private static MenuAds BuildMainPanel(SceneObject main, MenuController chooser, MainMenuButtonController panels, Action openControls)
    {
        PanelWidgets.Title(main, "Title", TitleText, 96f, new Vector2(0f, 190f));
        var subtitle = UIFactory.CreateText(main, "Subtitle", SubtitleText, 28f, new Color(0.55f, 0.75f, 1f, 0.8f));
        subtitle.RectTransform.Place(PanelWidgets.Centre, new Vector2(600f, 40f), new Vector2(0f, 115f));

        var caption = UIFactory.CreateText(main, "MoneyCaption", "CREDITS", 22f, new Color(1f, 0.85f, 0.3f, 0.7f), TextAnchor.MiddleRight);
        caption.RectTransform.Place(new Vector2(1f, 1f), new Vector2(200f, 30f), new Vector2(-130f, -30f));
        var money = UIFactory.CreateText(main, "Money", "0", 36f, new Color(1f, 0.85f, 0.3f), TextAnchor.MiddleRight);
        money.RectTransform.Place(new Vector2(1f, 1f), new Vector2(300f, 50f), new Vector2(-180f, -64f));

        var play = UIFactory.CreateButton(main, "PlayButton", PlayLabel, PanelWidgets.ButtonColor, Sprite.Rounded(14f), 34f);
        play.RectTransform.Place(PanelWidgets.Centre, new Vector2(280f, 84f), new Vector2(0f, 10f));
        // Continues the last level played.
        play.onClick.AddListener(() => chooser.SelectedLevel(-1));
        PanelWidgets.Button(main, "LevelsButton", "Levels", new Vector2(-390f, -90f), () => panels.SelectMenu(LevelsPanel));
        PanelWidgets.Button(main, "ShopButton", "Ships", new Vector2(-130f, -90f), () => panels.SelectMenu(ShopPanelIndex));
        PanelWidgets.Button(main, "UpgradesButton", "Upgrades", new Vector2(130f, -90f), () => panels.SelectMenu(UpgradePanelIndex));
        PanelWidgets.Button(main, "SoundButton", "Settings", new Vector2(390f, -90f), () => panels.SelectMenu(SoundPanel));
        PanelWidgets.Button(main, ControlsScreen.OpenButtonName, "Controls", new Vector2(-390f, -180f), openControls);
        PanelWidgets.Scope(main, null, play);
        var quit = main.CreateChild("Quit").AddComponent<ApplicationQuit>();
        PanelWidgets.Button(main, "QuitButton", "Quit", new Vector2(0f, -270f), quit.Quit, new Vector2(160f, 56f));

        var menuAds = main.CreateChild("MenuAds").AddComponent<MenuAds>();
        var advert = PanelWidgets.Button(main, "AdsButton", "Watch advert: +300", new Vector2(0f, -180f), menuAds.AdsActived, new Vector2(340f, 62f));
        menuAds.moneyText = money;
        menuAds.adsButton = advert.SceneObject;
        return menuAds;
    }

    /// <summary>A carousel with one panel per level; each level button chooses its level index. Returns the buttons.</summary>
    private static List<SceneObject> BuildLevelsPanel(SceneObject levels, MenuController chooser, MainMenuButtonController panels, int lastLevel)
    {
        PanelWidgets.Title(levels, "Title", "SELECT LEVEL", 60f, new Vector2(0f, 260f));
        var viewport = UIFactory.CreateImage(levels, CarouselName, new Color(1f, 1f, 1f, 0.04f), Sprite.Rounded(18f));
        viewport.RectTransform.Place(PanelWidgets.Centre, new Vector2(520f, 300f), new Vector2(0f, 20f));
        // The neighbouring pages stay inside the viewport, clear of the arrows.
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UIFactory.CreateElement(viewport.SceneObject, "Content");
        content.Place(PanelWidgets.Centre, new Vector2(520f, 300f));
        var notice = levels.AddComponent<TimedNotice>();
        notice.text = UIFactory.CreateText(levels, LockedNoticeName, "", 26f, new Color(1f, 0.75f, 0.35f));
        notice.text.RectTransform.Place(PanelWidgets.Centre, new Vector2(900f, 40f), new Vector2(0f, -160f));
        notice.text.SceneObject.SetActive(false);
        var buttons = new List<SceneObject>(LevelCount);
        for (int i = 0; i < LevelCount; i++)
        {
            int index = i;
            var page = UIFactory.CreateElement(content.SceneObject, "Page" + (i + 1));
            page.SizeDelta = new Vector2(420f, 260f);
            // Named after the level's progress key, for the level-select locks.
            var button = UIFactory.CreateButton(page.SceneObject, PreferenceKeys.Level(i + 1), "LEVEL " + (i + 1), PanelWidgets.ButtonColor, Sprite.Rounded(22f), 48f);
            button.RectTransform.Place(PanelWidgets.Centre, new Vector2(360f, 200f));
            button.onClick.AddListener(() => chooser.SelectedLevel(index));
            // A locked level keeps the focus and says what unlocks it.
            button.FocusableWhenDisabled = true;
            button.onDisabledClick.AddListener(() => notice.Show(LockedMessage(index)));
            BuildLock(button.SceneObject, i);
            buttons.Add(button.SceneObject);
        }
        var carousel = viewport.SceneObject.AddComponent<ScrollSnap>();
        carousel.Content = content;
        carousel.PanelSpacing = 520f;
        // A stored index past the last level (after the last level's "next level", or a corrupt store) shows the last.
        carousel.StartingPanel = Math.Clamp(lastLevel, 0, LevelCount - 1);

        PanelWidgets.Button(levels, "PreviousButton", "<", new Vector2(-330f, 20f), carousel.PreviousPanel, new Vector2(80f, 80f));
        PanelWidgets.Button(levels, "NextButton", ">", new Vector2(330f, 20f), carousel.NextPanel, new Vector2(80f, 80f));
        PanelWidgets.Button(levels, "BackButton", "Back", new Vector2(0f, -230f), () => panels.SelectMenu(MainPanel));
        return buttons;
    }

    public const string LockedNoticeName = "LockedNotice";
    public const string UnlockTextName = "UnlockText";

    /// <summary>What unlocks a level: winning the one before it.</summary>
    public static string UnlockHint(int levelIndex) => levelIndex > 0 ? "Win level " + levelIndex + " to unlock" : "Locked";

    public static string LockedMessage(int levelIndex)
        => "Level " + (levelIndex + 1) + " is locked. " + (levelIndex > 0 ? "Win level " + levelIndex + " to unlock it." : "");

    /// <summary>The lock, the button's first child: a dark cover with a padlock and the unlock hint, shown while locked.</summary>
    private static void BuildLock(SceneObject button, int levelIndex)
    {
        var lockIcon = UIFactory.CreateImage(button, LockIconName, new Color(0f, 0f, 0f, 0.6f), Sprite.Rounded(22f));
        lockIcon.RectTransform.Stretch();
        lockIcon.RaycastTarget = false;
        lockIcon.Transform.SetAsFirstSibling();
        var padlockColor = new Color(1f, 0.85f, 0.3f, 0.95f);
        var shackle = UIFactory.CreateImage(lockIcon.SceneObject, "Shackle", padlockColor, Sprite.Ring(6f));
        shackle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(34f, 40f), new Vector2(0f, -14f));
        shackle.RaycastTarget = false;
        var body = UIFactory.CreateImage(lockIcon.SceneObject, "Body", padlockColor, Sprite.Rounded(6f));
        body.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(48f, 34f), new Vector2(0f, -38f));
        body.RaycastTarget = false;
        var hint = UIFactory.CreateText(lockIcon.SceneObject, UnlockTextName, UnlockHint(levelIndex), 24f, padlockColor);
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(340f, 34f), new Vector2(0f, 18f));
    }

    private static void BuildSoundPanel(SceneObject sound, MainMenuButtonController panels, AudioSource music)
        => SettingsPanel.Build(sound, music, () => panels.SelectMenu(MainPanel));
}
