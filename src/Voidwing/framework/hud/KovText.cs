using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>The framework's text element: a text and a colour over the UI text widget on the same object.</summary>
public class KovText : Component
{
    public Text? textWidget;

    private Text? Widget => textWidget.IsAlive() ? textWidget : (textWidget = GetComponent<Text>() ?? SceneObject.AddComponent<Text>());

    public string text
    {
        get => Widget!.Value;
        set => Widget!.Value = value;
    }

    public Color color
    {
        get => Widget!.Color;
        set => Widget!.Color = value;
    }
}
