using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>The framework's text element: a text and a colour over the UI text widget on the same object.</summary>
public class KovText : Component
{
    public Voidwing.Platform.Text? textWidget;

    private Voidwing.Platform.Text Widget
        => textWidget.IsAlive() ? textWidget! : (textWidget = GetComponent<Voidwing.Platform.Text>() ?? SceneObject.AddComponent<Voidwing.Platform.Text>());

    public string Text
    {
        get => Widget.Value;
        set => Widget.Value = value;
    }

    public Color Color
    {
        get => Widget.Color;
        set => Widget.Color = value;
    }
}
