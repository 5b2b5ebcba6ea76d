/*
 * Runs once per call to lay out and wire the status display; the components it attaches do the
 * updating afterwards. Build makes the canvas and backdrop, then uses Line and Row to create the
 * texts, whose returned references it stores in the LevelStatusPanel that writes them each frame.
 * The combat area warning is wired the same way, but only when an area is given. No state is kept
 * between calls, so a second Build makes a second canvas of the same name.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the level's status canvas: the <see cref="LevelStatusPanel"/> under the ship's status bars (level number,
/// objective, seconds, enemies and wave) and the <see cref="CombatAreaWarning"/> above the screen centre.
/// </summary>
public static class LevelStatusHud
{
    public const string CanvasName = "LevelStatus";
    public const string PanelName = "StatusPanel";
    public const string WarningName = "CombatAreaWarning";
    public const string TimeCaption = "TIME";
    public const string EnemiesCaption = "ENEMIES";
    // Room for "ENEMIES" also when a small window draws captions at the renderer's minimum text size.
    private const float CaptionWidth = 110f;
    public const string WaveCaption = "WAVE";

    private static readonly Color Back = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Caption = LevelHud.HudColor.WithAlpha(0.7f);

    public static LevelStatusPanel Build(Scene scene, LevelController level, CombatArea? area)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, TouchControlsLayout.ReferenceResolution, 0.5f, sortingOrder: 6);
        var root = canvas.SceneObject;

        var back = UIFactory.CreateImage(root, PanelName, Back, Sprite.Rounded(8f));
        // Keeps this purely visual backdrop from taking pointer input.
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vector2(0f, 1f), new Vector2(250f, 128f), new Vector2(16f, -142f));
        var panel = back.SceneObject.AddComponent<LevelStatusPanel>();
        panel.level = level;
        // The last two arguments are top offset and height, and they stack by hand: 8 + 24 = 32,
        // where the objective starts, then rows 20 high at 56, 78 and 100. The last ends at 120 of
        // the backdrop's 128, so another row needs a taller backdrop.
        panel.levelText = Line(back.SceneObject, "Level", 20f, LevelHud.HudColor, 8f, 24f);
        panel.objectiveText = Line(back.SceneObject, "Objective", 14f, Color.White.WithAlpha(0.85f), 32f, 18f);
        panel.timeText = Row(back.SceneObject, "Time", TimeCaption, 56f).value;
        panel.enemiesText = Row(back.SceneObject, "Enemies", EnemiesCaption, 78f).value;
        // The whole row is kept, not just its value, because LevelStatusPanel hides it, caption
        // included, when the level has no waves.
        var wave = Row(back.SceneObject, "Wave", WaveCaption, 100f);
        panel.waveText = wave.value;
        panel.waveRow = wave.row;

        if (area != null)
        {
            var holder = UIFactory.CreateElement(root, WarningName);
            holder.Place(new Vector2(0.5f, 0.5f), new Vector2(440f, 66f), new Vector2(0f, 150f));
            var warning = holder.SceneObject.AddComponent<CombatAreaWarning>();
            warning.area = area;
            var marker = UIFactory.CreateImage(holder.SceneObject, "Marker", LevelHud.WarningColor.WithAlpha(0.8f), Sprite.Frame(3f, 6f));
            marker.RaycastTarget = false;
            marker.RectTransform.Stretch();
            var label = UIFactory.CreateText(marker.SceneObject, "Label", "", 24f, LevelHud.WarningColor);
            label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(420f, 30f), new Vector2(0f, -6f));
            var detail = UIFactory.CreateText(marker.SceneObject, "Detail", "", 16f, Color.White.WithAlpha(0.9f));
            detail.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420f, 22f), new Vector2(0f, 6f));
            // The component sits on the holder while label and detail hang under the marker, so
            // deactivating the marker hides all the visuals without deactivating the component's
            // own object.
            warning.marker = marker.SceneObject;
            warning.frame = marker;
            warning.label = label;
            warning.detail = detail;
        }

        // Added once the fields are set: LevelStatusPanel.Start reads them, and with a null level
        // it logs a warning and returns before preparing its labels.
        scene.Add(root);
        return panel;
    }

    /// <summary>A full-width line <paramref name="top"/> units below the panel's top edge.</summary>
    private static Text Line(SceneObject panel, string name, float size, Color color, float top, float height)
    {
        var text = UIFactory.CreateText(panel, name, "", size, color, TextAnchor.MiddleLeft);
        text.RectTransform.AnchorMin = new Vector2(0f, 1f);
        text.RectTransform.AnchorMax = new Vector2(1f, 1f);
        text.RectTransform.Pivot = new Vector2(0f, 1f);
        // With anchors at both panel edges the width is relative: 250 - 20 = 230, which with the
        // offset of 10 leaves 10 units on each side.
        text.RectTransform.SizeDelta = new Vector2(-20f, height);
        text.RectTransform.AnchoredPosition = new Vector2(10f, -top);
        return text;
    }

    /// <summary>A caption and its value on one row.</summary>
    private static (SceneObject row, Text value) Row(SceneObject panel, string name, string caption, float top)
    {
        var row = UIFactory.CreateElement(panel, name);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0f, 1f);
        row.SizeDelta = new Vector2(-20f, 20f);
        row.AnchoredPosition = new Vector2(10f, -top);
        var label = UIFactory.CreateText(row.SceneObject, "Caption", caption, 14f, Caption, TextAnchor.MiddleLeft);
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = new Vector2(0f, 1f);
        label.RectTransform.Pivot = new Vector2(0f, 0.5f);
        label.RectTransform.SizeDelta = new Vector2(CaptionWidth, 0f);
        var value = UIFactory.CreateText(row.SceneObject, "Value", "", 16f, Color.White, TextAnchor.MiddleLeft);
        value.RectTransform.Stretch();
        // Starts the value 4 units after the caption column, at 114, leaving it 116 of the row's
        // 230 units.
        value.RectTransform.OffsetMin = new Vector2(CaptionWidth + 4f, 0f);
        return (row.SceneObject, value);
    }
}
