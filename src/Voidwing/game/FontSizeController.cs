using Voidwing.Platform;

/// <summary>Sets a text's font size for the screen width before its first frame.</summary>
public class FontSizeController : Component
{
    public Text? text;

    protected override void Start()
    {
        if (text != null) text.FontSize = FontSizeFor(Engine.ScreenSize.X);
    }

    /// <summary>Below 1000 pixels 73, up to 2000 pixels 86, wider 143.</summary>
    public static float FontSizeFor(float screenWidth) => screenWidth < 1000f ? 73f : screenWidth <= 2000f ? 86f : 143f;
}
