using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the controls screen on a canvas: a panel over everything else with the title, the column names, the
/// lines of the controls list (filled when it opens), a footer and a Back button; its navigation scope is above
/// the menus' so it takes the focus and gives it back.
/// </summary>
public static class ControlsScreen
{
    public const string ScreenName = "ControlsScreen";
    public const string BackButtonName = "ControlsBackButton";
    public const string OpenButtonName = "ControlsButton";
    public const string Title = "CONTROLS";
    public const string Footer = "The touch scheme (F2) flies with the on-screen stick, slider and buttons.    F1 or Esc closes this screen.";

    /// <summary>Above the menu panels and their dialogs.</summary>
    public const int ScopePriority = 10;

    public static readonly Vector2 Size = new(1200f, 700f);

    /// <summary>Builds the hidden screen as the last child of the canvas root, with its controller on the root.</summary>
    public static ControlsOverlay Build(SceneObject canvasRoot, Func<IReadOnlyList<ControlsEntry>> source, ButtonController? pauser = null)
    {
        var overlay = canvasRoot.AddComponent<ControlsOverlay>();
        overlay.source = source;
        overlay.pauser = pauser;
        var screen = PanelWidgets.Panel(canvasRoot, ScreenName, Size, false, new Color(0.03f, 0.045f, 0.09f, 1f));
        overlay.screen = screen;
        PanelWidgets.Title(screen, "Title", Title, 40f, new Vector2(0f, Size.Y * 0.5f - 36f));
        var back = PanelWidgets.Button(screen, BackButtonName, "Back", new Vector2(Size.X * 0.5f - 100f, Size.Y * 0.5f - 38f), overlay.Close, new Vector2(150f, 46f));

        string[] headings = { "ACTION", "KEYBOARD", "MOUSE", "GAMEPAD" };
        for (int c = 0; c < headings.Length; c++)
        {
            var h = UIFactory.CreateText(screen, "Heading" + headings[c], headings[c], 18f, new Color(0.55f, 0.75f, 1f), TextAnchor.MiddleLeft);
            h.RectTransform.Place(PanelWidgets.Centre, new Vector2(ControlsOverlay.ColumnWidth[c], 24f),
                new Vector2(ControlsOverlay.ColumnX[c] + ControlsOverlay.ColumnWidth[c] * 0.5f, Size.Y * 0.5f - 84f));
        }
        var lines = UIFactory.CreateElement(screen, "Lines");
        lines.Place(new Vector2(0.5f, 1f), new Vector2(Size.X, Size.Y - 140f), new Vector2(0f, -112f));
        overlay.lines = lines;
        var footer = UIFactory.CreateText(screen, "Footer", Footer, 15f, new Color(1f, 1f, 1f, 0.55f));
        footer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(Size.X - 40f, 24f), new Vector2(0f, 22f));

        PanelWidgets.Scope(screen, overlay.Close, back, ScopePriority);
        return overlay;
    }
}
