/*
 * Builds the touch canvas in one pass: Build creates each widget, places it against a bottom
 * corner, connects its events to the given controls and then adds the finished root to the scene.
 * RoundHoldButton and Label cover the shared construction of the round buttons and the caption.
 * The target button gets no action here, so CycleTargetButton finds it again by name among the
 * root's direct children. Offsets and sizes are in units of the 1280x720 reference, so moving one
 * widget means checking its neighbours.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Lays out the phone flight interface on a canvas scaled against 1280x720: the stick in the bottom-left corner;
/// in the bottom-right corner the vertical throttle slider at the edge, the big guns button, the missiles button
/// above it, the boost button to its left and the camera-view button above that. Each widget is wired to the
/// flight controls' operations (trigger index 0 the guns, 1 the missiles).
/// </summary>
public static class TouchControlsLayout
{
    /// <summary>
    /// AttractOverlay scales its canvas by this too, so a change here also shifts the demo's title
    /// and prompt.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    private static readonly Color Accent = new(0.55f, 0.8f, 1f, 0.85f);
    private static readonly Color FireColor = new(1f, 0.35f, 0.25f, 0.55f);
    private static readonly Color MissileColor = new(1f, 0.7f, 0.2f, 0.5f);
    private static readonly Color BoostColor = new(0.3f, 0.75f, 1f, 0.5f);
    private static readonly Color CameraColor = new(1f, 1f, 1f, 0.3f);
    private static readonly Color TargetColor = new(0.55f, 0.85f, 1f, 0.35f);

    /// <summary>Name of the button that cycles the selected target; the HUD wires its action.</summary>
    public const string CycleTargetName = "CycleTarget";

    public static TouchControls Build(Scene scene, MobileSpacefighterControls controls)
    {
        // Sorting order 10 keeps the controls below the attract overlay, which uses 50.
        var canvas = UIFactory.CreateCanvas("TouchControls", ReferenceResolution, 0.5f, sortingOrder: 10);
        var root = canvas.SceneObject;
        var bottomLeft = Vector2.Zero;
        // Widgets anchored here need a negative x offset to move inward from the right edge.
        var bottomRight = new Vector2(1f, 0f);

        var stick = UIFactory.CreateJoystick(root, "Stick", 250f, Accent);
        stick.GetComponent<RectTransform>()!.Place(bottomLeft, new Vector2(250f, 250f), new Vector2(70f, 60f));
        // The stick drives named axes, not a callback; the names are read once here, so the
        // controls must already hold their final axis names.
        stick.HorizontalAxisName = controls.yawAxisName;
        stick.VerticalAxisName = controls.pitchAxisName;

        var throttle = UIFactory.CreateSlider(root, "Throttle", 0f, 1f, 0f, Accent);
        throttle.Direction = SliderDirection.BottomToTop;
        throttle.RectTransform.Place(bottomRight, new Vector2(54f, 320f), new Vector2(-36f, 60f));
        // The handle is wider than the 54-unit track, so it sticks out 6 units on each side.
        if (throttle.HandleRect != null) throttle.HandleRect.SizeDelta = new Vector2(66f, 30f);
        // Redrawn by hand because the direction and handle size changed after the slider was
        // created.
        throttle.UpdateVisuals();
        throttle.onValueChanged.AddListener(controls.SetForwardMovementInput);
        // Centred over the slider: both centres lie 63 units from the right edge (36 + 54/2 and 23
        // + 80/2), and 386 is 6 above the slider's top at 60 + 320.
        Label(root, "ThrottleLabel", "THR", bottomRight, new Vector2(80f, 30f), new Vector2(-23f, 386f));
        controls.throttleSlider = throttle;

        var guns = RoundHoldButton(root, "Guns", "FIRE", 160f, FireColor, bottomRight, new Vector2(-118f, 56f), 26f);
        guns.onPressed.AddListener(() => controls.StartTriggeringAtIndex(0));
        guns.onReleased.AddListener(() => controls.StopTriggeringAtIndex(0));

        // Starts 20 units above the guns button, whose top is at 56 + 160 = 216.
        var missiles = RoundHoldButton(root, "Missiles", "MSL", 104f, MissileColor, bottomRight, new Vector2(-140f, 236f), 20f);
        missiles.onPressed.AddListener(() => controls.StartTriggeringAtIndex(1));
        missiles.onReleased.AddListener(() => controls.StopTriggeringAtIndex(1));

        var boost = RoundHoldButton(root, "Boost", "BOOST", 120f, BoostColor, bottomRight, new Vector2(-300f, 50f), 20f);
        // Boost lasts only while held: pressing sets full input and releasing sets it back to
        // zero.
        boost.onPressed.AddListener(() => controls.SetForwardBoost(1f));
        boost.onReleased.AddListener(() => controls.SetForwardBoost(0f));

        var cameraView = UIFactory.CreateButton(root, "CameraView", "VIEW", CameraColor, Sprite.Circle(), 18f);
        // Shares the boost button's centre line, 360 units from the edge (318 + 84/2 and 300 +
        // 120/2).
        cameraView.RectTransform.Place(bottomRight, new Vector2(84f, 84f), new Vector2(-318f, 200f));
        cameraView.onClick.AddListener(() => controls.CycleCameraView(true));

        var cycleTarget = UIFactory.CreateButton(root, CycleTargetName, "TGT", TargetColor, Sprite.Circle(), 18f);
        cycleTarget.RectTransform.Place(bottomRight, new Vector2(84f, 84f), new Vector2(-318f, 310f));

        scene.Add(root);
        return new TouchControls(canvas, stick, throttle, boost, guns, missiles, cameraView);
    }

    /// <summary>The target-cycle button of a built touch interface; none when it is missing.</summary>
    public static Button? CycleTargetButton(TouchControls touch)
    {
        var t = touch.Canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            // Looks at direct children only, so the button must stay directly under the canvas
            // root; the first one with the name decides, even if it carries no Button.
            var child = t.GetChild(i).SceneObject;
            if (child.Name == CycleTargetName) return child.GetComponent<Button>();
        }
        return null;
    }

    private static HoldButton RoundHoldButton(SceneObject parent, string name, string label, float size, Color color, Vector2 anchor, Vector2 offset, float fontSize)
    {
        var image = UIFactory.CreateImage(parent, name, color, Sprite.Circle());
        image.RectTransform.Place(anchor, new Vector2(size, size), offset);
        var ring = UIFactory.CreateImage(image.SceneObject, "Ring", color.WithAlpha(0.9f), Sprite.Ring(3f));
        // The ring is only an outline, so it is kept out of raycasts and the disc beneath takes
        // the touch.
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var text = UIFactory.CreateText(image.SceneObject, "Label", label, fontSize, Color.White);
        text.RectTransform.Stretch();
        var button = image.SceneObject.AddComponent<HoldButton>();
        button.TargetGraphic = image;
        return button;
    }

    private static void Label(SceneObject parent, string name, string value, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var text = UIFactory.CreateText(parent, name, value, 18f, new Color(1f, 1f, 1f, 0.8f));
        text.RectTransform.Place(anchor, size, offset);
    }
}
