using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// At the start of the first level, two short lines near the bottom of the screen: the keys that fly and fight (or
/// how the touch controls work) and where the full list is. They follow a switch of the control scheme: the touch
/// lines sit in a narrower band between the stick and the right-hand buttons. They go after <see cref="seconds"/> of
/// game time and hide while the game is paused.
/// </summary>
public sealed class FirstLevelHint : Component
{
    public const string HintName = "FirstLevelHint";
    public const string TouchHint = "Stick: steer     THR slider: speed";
    public const string TouchFooter = "Hold FIRE, MSL or BOOST     II: pause";

    /// <summary>The desktop band above the radar; the touch band clear of the stick and the VIEW and BOOST buttons.</summary>
    public static readonly Vector2 DesktopSize = new(1060f, 66f);
    public static readonly Vector2 TouchSize = new(460f, 66f);
    public const float BottomOffset = 178f;

    public LevelController? level;
    public ControlSchemeSelector? schemes;
    public Func<IReadOnlyList<ControlsEntry>>? source;
    public SceneObject? panel;
    public Text? line;
    public Text? footer;

    /// <summary>Game seconds the hint stays.</summary>
    public float seconds = 14f;

    private float shownSince = float.NaN;
    private ControlScheme? shownScheme;

    /// <summary>Builds the hidden hint on a level canvas.</summary>
    public static FirstLevelHint Build(SceneObject canvasRoot, LevelController level, ControlSchemeSelector? schemes, Func<IReadOnlyList<ControlsEntry>> source)
    {
        var panel = UIFactory.CreateImage(canvasRoot, HintName, new Color(0.02f, 0.03f, 0.07f, 0.72f), Sprite.Rounded(12f));
        panel.RectTransform.Place(new Vector2(0.5f, 0f), DesktopSize, new Vector2(0f, BottomOffset));
        panel.RaycastTarget = false;
        // Under the level's panels (pause, end screens) that share the canvas.
        panel.Transform.SetAsFirstSibling();
        var hint = canvasRoot.AddComponent<FirstLevelHint>();
        hint.level = level;
        hint.schemes = schemes;
        hint.source = source;
        hint.panel = panel.SceneObject;
        hint.line = UIFactory.CreateText(panel.SceneObject, "Line", "", 17f, Color.White);
        hint.line.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(DesktopSize.X - 20f, 30f), new Vector2(0f, -6f));
        hint.footer = UIFactory.CreateText(panel.SceneObject, "Footer", "", 16f, new Color(1f, 0.85f, 0.3f));
        hint.footer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(DesktopSize.X - 20f, 26f), new Vector2(0f, 6f));
        panel.SceneObject.SetActive(false);
        return hint;
    }

    public bool Showing => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        if (level == null || level.activeLevel != 0 || panel == null) return;
        ShowScheme(CurrentScheme);
        panel.SetActive(true);
        shownSince = Time.Time;
    }

    private ControlScheme CurrentScheme => schemes != null ? schemes.Current : ControlScheme.Desktop;

    /// <summary>Writes the lines for the scheme and sizes the band to them.</summary>
    private void ShowScheme(ControlScheme scheme)
    {
        shownScheme = scheme;
        bool touch = scheme == ControlScheme.Touch;
        if (touch)
        {
            if (line != null) line.Value = TouchHint;
            if (footer != null) footer.Value = TouchFooter;
        }
        else
        {
            var entries = source?.Invoke() ?? Array.Empty<ControlsEntry>();
            if (line != null) line.Value = ControlsReference.Hint(entries);
            if (footer != null) footer.Value = ControlsReference.HintFooter(entries);
        }
        var size = touch ? TouchSize : DesktopSize;
        if (panel?.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = size;
        if (line != null) line.RectTransform.SizeDelta = new Vector2(size.X - 20f, line.RectTransform.SizeDelta.Y);
        if (footer != null) footer.RectTransform.SizeDelta = new Vector2(size.X - 20f, footer.RectTransform.SizeDelta.Y);
    }

    protected override void Update()
    {
        if (panel == null || float.IsNaN(shownSince)) return;
        // Gone with the flight interface (end screens) or once its time is up; out of the way while paused.
        bool flying = level == null || level.MobileUI == null || level.MobileUI.ActiveSelf;
        if (!flying || Time.Time - shownSince >= seconds)
        {
            panel.SetActive(false);
            shownSince = float.NaN;
            return;
        }
        if (CurrentScheme != shownScheme) ShowScheme(CurrentScheme);
        bool running = Time.TimeScale > 0f;
        if (panel.ActiveSelf != running) panel.SetActive(running);
    }
}
