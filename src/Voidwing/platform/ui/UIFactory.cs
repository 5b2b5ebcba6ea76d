using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Builds common widgets as detached or live object trees: canvases, panels, texts, buttons, sliders, toggles, sticks.
/// Each call returns the widget; its object is a child of the given parent, placed by its rectangle transform.
/// </summary>
public static class UIFactory
{
    /// <summary>A root object with a canvas scaled against a reference resolution.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element with a rectangle transform.</summary>
    public static RectTransform CreateElement(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        parent.AddChild(obj);
        return rt;
    }

    public static Image CreateImage(SceneObject parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = CreateElement(parent, name);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(SceneObject parent, string name, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateElement(parent, name);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button: a background image with a centred label child named "Label".</summary>
    public static Button CreateButton(SceneObject parent, string name, string label, Color color, Sprite? sprite = null, float fontSize = 22f)
    {
        var image = CreateImage(parent, name, color, sprite);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText(image.SceneObject, "Label", label, fontSize, Color.White);
        text.RectTransform.Stretch();
        return button;
    }

    /// <summary>A horizontal slider: background, a fill that follows the value and a round handle.</summary>
    public static Slider CreateSlider(SceneObject parent, string name, float min, float max, float value, Color fillColor)
    {
        var background = CreateImage(parent, name, new Color(1f, 1f, 1f, 0.15f), Sprite.Rounded(6f));
        var fill = CreateImage(background.SceneObject, "Fill", fillColor, Sprite.Rounded(6f));
        fill.RaycastTarget = false;
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handle = CreateImage(background.SceneObject, "Handle", Color.White, Sprite.Circle());
        handle.RaycastTarget = false;
        handle.RectTransform.SizeDelta = new Vector2(26f, 26f);
        var slider = background.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string label, bool isOn, Color checkColor)
    {
        var rt = CreateElement(parent, name);
        var box = CreateImage(rt.SceneObject, "Box", new Color(1f, 1f, 1f, 0.2f), Sprite.Rounded(4f));
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(28f, 28f));
        var check = CreateImage(box.SceneObject, "Checkmark", checkColor, Sprite.Rounded(3f));
        check.RaycastTarget = false;
        check.RectTransform.Stretch(5f);
        var text = CreateText(rt.SceneObject, "Label", label, 20f, Color.White, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(38f, 0f);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // The whole row catches the pointer.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        return toggle;
    }

    /// <summary>An on-screen stick: a round base with a ring and a handle child named "Handle".</summary>
    public static Joystick CreateJoystick(SceneObject parent, string name, float size, Color color)
    {
        var baseImage = CreateImage(parent, name, color.WithAlpha(color.A * 0.25f), Sprite.Circle());
        baseImage.RectTransform.SizeDelta = new Vector2(size, size);
        var ring = CreateImage(baseImage.SceneObject, "Ring", color.WithAlpha(color.A * 0.6f), Sprite.Ring(3f));
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var handle = CreateImage(baseImage.SceneObject, "Handle", color, Sprite.Circle());
        handle.RaycastTarget = false;
        handle.RectTransform.SizeDelta = new Vector2(size * 0.4f, size * 0.4f);
        var stick = baseImage.SceneObject.AddComponent<Joystick>();
        stick.Handle = handle.RectTransform;
        stick.MovementRange = size * 0.35f;
        return stick;
    }
}
