namespace Voidwing.Platform;

/// <summary>A text label drawn with the default font at <see cref="FontSize"/> canvas units, aligned inside its rectangle.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (this.value == value) return;
            this.value = value;
            Version++;
        }
    }

    public float FontSize { get; set; } = 20f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Counts changes of the text.</summary>
    public int Version { get; private set; }

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAlignment => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical placement: 0 bottom, 0.5 middle, 1 top.</summary>
    public float VerticalAlignment => 1f - (int)Alignment / 3 * 0.5f;
}
