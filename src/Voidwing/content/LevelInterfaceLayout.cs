using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The level's own screens on a canvas above the touch controls: the timer bar along the top edge, a pause
/// button with its pause menu (continue, controls, menu, control scheme), the controls screen (F1), the first
/// level's hint, the win screen (reward label; next level, replay, menu and a rewarded advert that
/// pays the reward again) and the lose screen (replay, menu). Wires them into the level controller, whose
/// <see cref="LevelController.MobileUI"/> must be set before.
/// </summary>
public static class LevelInterfaceLayout
{
    public const string CanvasName = "LevelCanvas";
    public const string TimerBarName = "TimerBar";
    public const string WinPanelName = "WinPanel";
    public const string LosePanelName = "LosePanel";
    public const string PausePanelName = "PausePanel";
    public const string RewardLabelName = "LevelMoney";
    public const string NextLevelLabel = "Next Level";
    public const string ReplayLabel = "Replay";
    public const string MenuLabel = "Menu";
    public const string RewardAdvertLabel = "Watch advert: reward x2";

    private static readonly Color TimerColor = new(0.35f, 0.85f, 1f, 0.9f);

    public const string TouchToggleName = "TouchControlsToggle";
    public const string TouchToggleLabel = "Touch controls (F2)";

    /// <summary>Real seconds an end screen ignores keyboard and gamepad activation.</summary>
    public const float EndScreenSubmitDelay = 0.75f;

    public const string RewardCaption = "CREDITS EARNED";
    public const string SummaryName = "Summary";

    /// <summary>The line of an end screen that tells the enemies destroyed and the time (and the lose screen's cause).</summary>
    private static LevelEndSummary SummaryLine(SceneObject panel, LevelController level, Text? title, float y)
    {
        var line = UIFactory.CreateText(panel, SummaryName, "", 20f, new Color(1f, 1f, 1f, 0.75f));
        line.RectTransform.Place(PanelWidgets.Centre, new Vector2(520f, 28f), new Vector2(0f, y));
        var summary = panel.AddComponent<LevelEndSummary>();
        summary.level = level;
        summary.title = title;
        summary.line = line;
        return summary;
    }

    /// <summary>The bindings of the level's pilot as they are now (the defaults when the level has no desktop inputs).</summary>
    public static IReadOnlyList<ControlsEntry> LiveControls(Engine engine, ButtonController buttons, ControlSchemeSelector? schemes)
    {
        var desktop = schemes?.desktop;
        if (desktop == null) return ControlsReference.Defaults();
        var pilot = desktop.Flight.Transform.Parent?.SceneObject;
        var targets = pilot?.GetComponentInChildren<Kelm.Corvane.PlayerWeaponTargetSelectorInput>(true);
        return ControlsReference.Describe(desktop, targets, engine.Input, buttons.pauseKey, buttons.pauseButton, schemes!.switchKey, UINavigation.Of(engine).Keys,
            OnFootControlsLayout.Of(pilot));
    }

    /// <summary>Builds the screens; the pause button goes on the given canvas (else on the controls' interface) and
    /// the pause menu gets the control-scheme toggle when a selector is given.</summary>
    public static ButtonController Build(Scene scene, LevelController level, SceneObject? pauseButtonParent = null, ControlSchemeSelector? schemes = null)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, TouchControlsLayout.ReferenceResolution, 0.5f, sortingOrder: 20);
        var root = canvas.SceneObject;
        var buttons = root.AddComponent<ButtonController>();
        buttons.levelController = level;

        var track = UIFactory.CreateImage(root, "TimerTrack", new Color(1f, 1f, 1f, 0.15f), Sprite.Rounded(5f));
        track.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(520f, 14f), new Vector2(0f, -26f));
        var bar = UIFactory.CreateImage(track.SceneObject, TimerBarName, TimerColor, Sprite.Rounded(5f));
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        level.timerBar = bar;

        // On the touch controls' canvas, so it goes away with them under the end screens.
        var pause = UIFactory.CreateButton(pauseButtonParent ?? level.MobileUI ?? root, "PauseButton", "II", new Color(1f, 1f, 1f, 0.3f), Sprite.Rounded(10f), 24f);
        pause.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64f, 52f), new Vector2(-46f, -40f));
        pause.onClick.AddListener(buttons.PauseGame);

        var paused = PanelWidgets.Panel(root, PausePanelName, new Vector2(520f, schemes != null ? 480f : 420f), false);
        float shift = schemes != null ? 30f : 0f;
        PanelWidgets.Title(paused, "Title", "PAUSED", 54f, new Vector2(0f, 140f + shift));
        var resume = PanelWidgets.Button(paused, "ContinueButton", "Continue", new Vector2(0f, 50f + shift), buttons.ContinueLevel);
        ControlsOverlay? controls = null;
        PanelWidgets.Button(paused, ControlsScreen.OpenButtonName, "Controls", new Vector2(0f, -30f + shift), () => controls?.Open());
        PanelWidgets.Button(paused, "MenuButton", MenuLabel, new Vector2(0f, -110f + shift), buttons.MainMenu);
        if (schemes != null)
        {
            var toggle = UIFactory.CreateToggle(paused, TouchToggleName, TouchToggleLabel, false, PanelWidgets.ButtonColor);
            toggle.RectTransform.Place(PanelWidgets.Centre, new Vector2(260f, 40f), new Vector2(0f, -180f));
            toggle.onValueChanged.AddListener(schemes.SetTouch);
            schemes.touchToggle = toggle;
        }
        // Keyboard and gamepad: the back input continues (the pause key's own toggle then leaves it alone).
        PanelWidgets.Scope(paused, buttons.ContinueLevel, resume).ForgetFocusWhenHidden = true;
        buttons.PauseMenu = paused;

        var win = PanelWidgets.Panel(root, WinPanelName, new Vector2(620f, 470f), false);
        var winTitle = PanelWidgets.Title(win, "Title", LevelEndSummary.LevelCompleteTitle, 54f, new Vector2(0f, 170f));
        var earned = UIFactory.CreateText(win, "RewardCaption", RewardCaption, 20f, new Color(1f, 0.85f, 0.3f, 0.7f));
        earned.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 28f), new Vector2(0f, 126f));
        var money = PanelWidgets.Title(win, RewardLabelName, "", 46f, new Vector2(0f, 88f));
        money.Color = new Color(1f, 0.85f, 0.3f);
        var next = PanelWidgets.Button(win, "NextLevelButton", NextLevelLabel, new Vector2(0f, 15f), buttons.NextLevel, new Vector2(300f, 70f));
        PanelWidgets.Button(win, "ReplayButton", ReplayLabel, new Vector2(-80f, -70f), buttons.Replay, new Vector2(140f, 62f));
        PanelWidgets.Button(win, "MenuButton", MenuLabel, new Vector2(80f, -70f), buttons.MainMenu, new Vector2(140f, 62f));
        PanelWidgets.Button(win, "RewardButton", RewardAdvertLabel, new Vector2(0f, -160f), level.SelectRewardButton, new Vector2(420f, 62f));
        SummaryLine(win, level, winTitle, -212f).nextLevelButton = next.SceneObject;
        level.LevelMenuCanvas = win;
        level.levelMoney = money;
        // The player may still be pressing fire when an end screen appears: activation waits a moment.
        PanelWidgets.Scope(win, null).SubmitDelay = EndScreenSubmitDelay;

        var lose = PanelWidgets.Panel(root, LosePanelName, new Vector2(560f, 330f), false);
        var loseTitle = PanelWidgets.Title(lose, "Title", LevelEndSummary.TimeUpTitle, 54f, new Vector2(0f, 100f));
        SummaryLine(lose, level, loseTitle, 50f);
        PanelWidgets.Button(lose, "ReplayButton", ReplayLabel, new Vector2(0f, 0f), buttons.Replay);
        PanelWidgets.Button(lose, "MenuButton", MenuLabel, new Vector2(0f, -90f), buttons.MainMenu);
        level.losePanel = lose;
        PanelWidgets.Scope(lose, null).SubmitDelay = EndScreenSubmitDelay;

        Func<IReadOnlyList<ControlsEntry>> source = () => LiveControls(scene.Engine, buttons, schemes);
        FirstLevelHint.Build(root, level, schemes, source);
        controls = ControlsScreen.Build(root, source, buttons);

        scene.Add(root);
        return buttons;
    }
}
