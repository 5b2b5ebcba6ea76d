using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Small builders for the menu and level screens: centred panels, titles and buttons.</summary>
internal static class PanelWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color PanelColor = new(0.04f, 0.06f, 0.12f, 0.88f);
    public static readonly Color ButtonColor = new(0.2f, 0.5f, 0.9f, 0.9f);
    public static readonly Color TitleColor = new(0.85f, 0.92f, 1f);

    /// <summary>A panel of the given size centred on the canvas, shown or hidden.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, bool active, Color? color = null)
    {
        var image = UIFactory.CreateImage(parent, name, color ?? PanelColor, Sprite.Rounded(18f));
        image.RectTransform.Place(Centre, size);
        image.SceneObject.SetActive(active);
        return image.SceneObject;
    }

    /// <summary>An element that fills its parent, with no graphic.</summary>
    public static SceneObject Group(SceneObject parent, string name, bool active)
    {
        var rt = UIFactory.CreateElement(parent, name);
        rt.Stretch();
        rt.SceneObject.SetActive(active);
        return rt.SceneObject;
    }

    public static Text Title(SceneObject parent, string name, string value, float fontSize, Vector2 offset)
    {
        var text = UIFactory.CreateText(parent, name, value, fontSize, TitleColor);
        text.RectTransform.Place(Centre, new Vector2(900f, fontSize * 1.5f), offset);
        return text;
    }

    public static Button Button(SceneObject parent, string name, string label, Vector2 offset, Action onClick, Vector2? size = null)
    {
        var button = UIFactory.CreateButton(parent, name, label, ButtonColor, Sprite.Rounded(14f), 28f);
        button.RectTransform.Place(Centre, size ?? new Vector2(240f, 70f), offset);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Makes a panel a keyboard and gamepad navigation scope; <paramref name="back"/> is its back action.</summary>
    public static NavigationScope Scope(SceneObject panel, Action? back, Selectable? first = null, int priority = 0)
    {
        var scope = panel.AddComponent<NavigationScope>();
        scope.Priority = priority;
        scope.FirstSelected = first;
        if (back != null) scope.onCancel.AddListener(back);
        return scope;
    }
}
