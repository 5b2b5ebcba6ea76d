/*
 * Builds the cooldown display in code and returns the controller that drives it. Build creates the
 * panel's images and texts, hands the time text and the fill image to the controller, hides the
 * panel and only then adds the canvas root to the scene. Nothing here keeps the controller, so the
 * caller must hold on to the returned reference.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The level's small cooldown canvas: a hidden panel with a draining ring and the seconds left, shown by the
/// player's ship while its overheated gun cools down.
/// </summary>
public static class CooldownPanel
{
    public const string CanvasName = "CooldownCanvas";
    public const string PanelName = "CooldownPanel";

    public static CooldownController Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, TouchControlsLayout.ReferenceResolution, 0.5f, sortingOrder: 15);
        var root = canvas.SceneObject;
        var panel = UIFactory.CreateImage(root, PanelName, new Color(0f, 0f, 0f, 0.45f), Sprite.Rounded(12f));
        panel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(220f, 64f), new Vector2(0f, 150f));
        panel.RaycastTarget = false;
        var fill = UIFactory.CreateImage(panel.SceneObject, "Fill", new Color(1f, 0.45f, 0.2f, 0.8f), Sprite.Rounded(10f));
        fill.RectTransform.Stretch();
        // A filled image with the horizontal method is drawn as a straight bar cut off sideways by
        // its fill amount, not as a ring.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        UIFactory.CreateText(panel.SceneObject, "Label", "OVERHEAT", 18f, Color.White).RectTransform
            .Place(new Vector2(0.5f, 1f), new Vector2(200f, 24f), new Vector2(0f, -14f));
        var time = UIFactory.CreateText(panel.SceneObject, "Time", "", 28f, Color.White);
        time.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(200f, 36f), new Vector2(0f, 22f));

        var controller = panel.SceneObject.AddComponent<CooldownController>();
        controller.timeText = time;
        controller.timeImage = fill;
        // Hides the panel alone, leaving the canvas root active. The controller sits on the panel,
        // so it is inactive too until the panel is switched on.
        panel.SceneObject.SetActive(false);
        scene.Add(root);
        return controller;
    }
}
