using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Base of visible UI elements. The drawn colour is <see cref="Color"/> times the tint a selectable gives it,
/// with the alpha of the canvas groups above. A graphic with <see cref="RaycastTarget"/> catches the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint from a selectable's state (normal, pressed, disabled).</summary>
    public Color TintColor { get; internal set; } = Color.White;

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    // Results of the last canvas layout.
    internal Rect LayoutRect;
    internal Matrix3x2 LayoutMatrix;
    internal float LayoutAlpha = 1f;
    internal bool LayoutBlocksRaycasts = true;
    internal Canvas? LayoutCanvas;
    internal bool LayoutClipped;
    internal Rect LayoutClip;

    /// <summary>A mask above clips this graphic (as of the last layout); see <see cref="ClipRect"/>.</summary>
    public bool IsClipped => LayoutClipped;

    /// <summary>The screen rectangle (pixels, y down) the graphic is clipped to while <see cref="IsClipped"/>.</summary>
    public Rect ClipRect => LayoutClip;

    /// <summary>Drawn with a focus outline: its selectable has the keyboard or gamepad focus.</summary>
    public bool FocusOutline { get; internal set; }

    /// <summary>Rectangle in the element's space as of the last layout.</summary>
    public Rect LaidOutRect => LayoutRect;

    /// <summary>Element space to screen pixels as of the last layout.</summary>
    public Matrix3x2 LaidOutMatrix => LayoutMatrix;

    /// <summary>Colour as drawn: colour × tint, alpha × canvas-group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = Color * TintColor;
            return c.WithAlpha(c.A * LayoutAlpha);
        }
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    /// <summary>Whether a point in the element's space hits it.</summary>
    public virtual bool HitTest(Vector2 local) => LayoutRect.Contains(local);

    /// <summary>Whether a screen point lies inside the clip of the masks above (always when unclipped).</summary>
    public bool InsideClip(Vector2 screen) => !LayoutClipped || LayoutClip.Contains(screen);
}
