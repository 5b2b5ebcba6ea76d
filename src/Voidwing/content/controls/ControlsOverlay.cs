using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The controls screen: opened by its key (F1), a Controls button or <see cref="Open"/>, it fills its lines from
/// <see cref="source"/> each time it opens, so it shows the bindings as they are. Closed by the key again, its Back
/// button or the navigation's back input. In a level it pauses a running game while it shows and continues it on
/// closing when it was the one that paused.
/// </summary>
public sealed class ControlsOverlay : Component
{
    public const float LineHeight = 20f;
    public const float FontSize = 17f;

    /// <summary>Room kept free under the lines for the screen's footer.</summary>
    public const float FooterClearance = 28f;

    /// <summary>Left edges of the action, keyboard, mouse and gamepad columns, from the screen's centre.</summary>
    public static readonly float[] ColumnX = { -560f, -330f, -10f, 190f };

    public static readonly float[] ColumnWidth = { 225f, 315f, 195f, 370f };

    public static readonly Color SectionColor = new(1f, 0.85f, 0.3f);
    public static readonly Color LineColor = new(1f, 1f, 1f, 0.92f);

    public SceneObject? screen;

    /// <summary>The element the lines are laid out in (top centre is the first line).</summary>
    public RectTransform? lines;

    public Func<IReadOnlyList<ControlsEntry>>? source;

    /// <summary>The level's pause controller; none in the menu.</summary>
    public ButtonController? pauser;

    public KeyCode toggleKey = ControlsReference.ControlsKey;

    private readonly List<Text[]> pool = new();
    private bool pausedHere;

    public bool IsOpen => screen != null && screen.ActiveSelf;

    /// <summary>Lines shown: a section name or an action with its bindings.</summary>
    public int LineCount { get; private set; }

    protected override void Update()
    {
        if (toggleKey != KeyCode.None && Input.GetKeyDown(toggleKey)) Toggle();
        // The game went on under the screen (the gamepad's Start continued it): the screen goes with the pause.
        if (pausedHere && IsOpen && Time.TimeScale > 0f)
        {
            pausedHere = false;
            screen!.SetActive(false);
        }
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (screen == null) return;
        Fill();
        if (pauser != null && Time.TimeScale > 0f && pauser.PauseMenu != null && !pauser.PauseMenu.ActiveSelf)
        {
            pauser.PauseGame();
            pausedHere = true;
        }
        screen.SetActive(true);
    }

    public void Close()
    {
        screen?.SetActive(false);
        if (!pausedHere) return;
        pausedHere = false;
        if (pauser != null && !pauser.IsDestroyed) pauser.ContinueLevel();
    }

    /// <summary>The texts of line <paramref name="index"/>: action (or section), keyboard, mouse, gamepad.</summary>
    public IReadOnlyList<Text> Line(int index) => pool[index];

    private void Fill()
    {
        IReadOnlyList<ControlsEntry> entries;
        try
        {
            entries = source?.Invoke() ?? Array.Empty<ControlsEntry>();
        }
        catch (Exception e)
        {
            Log.Error("The controls list could not be read: " + e.Message);
            entries = Array.Empty<ControlsEntry>();
        }
        int n = 0;
        string? section = null;
        foreach (var e in entries)
        {
            if (e.Section != section)
            {
                section = e.Section;
                Write(n++, true, section.ToUpperInvariant(), "", "", "");
            }
            Write(n++, false, e.Action, e.Keyboard, e.Mouse, e.Gamepad);
        }
        for (int i = n; i < pool.Count; i++) pool[i][0].SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        LineCount = n;
        FitLines(n);
    }

    /// <summary>Height of one line as laid out: <see cref="LineHeight"/>, less when the list would run past the footer.</summary>
    public float ShownLineHeight { get; private set; } = LineHeight;

    /// <summary>Squeezes the lines (and their font) so that all of them stand between the headings and the footer.</summary>
    private void FitLines(int count)
    {
        if (lines == null || count == 0) return;
        float room = lines.SizeDelta.Y - FooterClearance;
        float height = room > 0f ? MathF.Min(LineHeight, room / count) : LineHeight;
        ShownLineHeight = height;
        float font = FontSize * height / LineHeight;
        for (int i = 0; i < count; i++)
        {
            var row = pool[i][0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
            row.SizeDelta = new Vector2(row.SizeDelta.X, height);
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, -i * height);
            foreach (var t in pool[i])
            {
                t.FontSize = font;
                t.RectTransform.SizeDelta = new Vector2(t.RectTransform.SizeDelta.X, height);
            }
        }
    }

    private void Write(int index, bool header, string action, string keyboard, string mouse, string gamepad)
    {
        if (lines == null) return;
        while (pool.Count <= index) pool.Add(CreateLine(pool.Count));
        var texts = pool[index];
        texts[0].SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        texts[0].Value = action;
        texts[0].Color = header ? SectionColor : LineColor;
        texts[1].Value = keyboard;
        texts[2].Value = mouse;
        texts[3].Value = gamepad;
    }

    private Text[] CreateLine(int index)
    {
        var row = UIFactory.CreateElement(lines!.SceneObject, "Line" + (index + 1));
        row.Place(new Vector2(0.5f, 1f), new Vector2(ColumnX[^1] + ColumnWidth[^1] - ColumnX[0], LineHeight), new Vector2(0f, -index * LineHeight));
        var texts = new Text[4];
        string[] names = { "Action", "Keyboard", "Mouse", "Gamepad" };
        for (int c = 0; c < 4; c++)
        {
            var t = UIFactory.CreateText(row.SceneObject, names[c], "", FontSize, LineColor, TextAnchor.MiddleLeft);
            t.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(ColumnWidth[c], LineHeight), new Vector2(ColumnX[c] + ColumnWidth[c] * 0.5f, 0f));
            t.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            texts[c] = t;
        }
        return texts;
    }
}
