using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Root of a screen-space UI tree. Its rectangle covers the window in canvas units (window pixels divided by the
/// scale of a <see cref="CanvasScaler"/> on the same object, else 1); graphics draw in hierarchy order, later ones on
/// top. Canvases draw by ascending <see cref="SortingOrder"/>. Each frame, before other updates, the first canvas to
/// update runs the pointer dispatch of <see cref="UIEventSystem"/>.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Canvas : Component
{
    private RectTransform? rectTransform;
    private CanvasScaler? scaler;

    public int SortingOrder { get; set; }

    /// <summary>Window pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor => CurrentScale();

    /// <summary>Size of the canvas in canvas units for the current window size.</summary>
    public Vector2 Size => Engine.ScreenSize / CurrentScale();

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas is above this one; a nested canvas lays out as a plain element of its parent.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            }
            return true;
        }
    }

    /// <summary>Graphics in draw order, as of the last <see cref="UpdateLayout"/>.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    private readonly List<Graphic> drawList = new();

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    protected internal override void OnEnable() => UIEventSystem.Of(Engine).Register(this);

    protected internal override void OnDisable() => UIEventSystem.Of(Engine).Unregister(this);

    protected internal override void Update() => UIEventSystem.Of(Engine).ProcessFrame();

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = CurrentScale();
        return new Vector2(screen.X / s, (Engine.ScreenSize.Y - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        float s = CurrentScale();
        return new Vector2(canvasPoint.X * s, Engine.ScreenSize.Y - canvasPoint.Y * s);
    }

    /// <summary>Canvas space to screen pixels (origin top left, y down).</summary>
    public Matrix3x2 CanvasToScreenMatrix
    {
        get
        {
            float s = CurrentScale();
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0f, Engine.ScreenSize.Y);
        }
    }

    private float CurrentScale()
    {
        scaler ??= GetComponent<CanvasScaler>();
        return scaler != null && !scaler.IsDestroyed ? scaler.ComputeScale(Engine.ScreenSize) : 1f;
    }

    internal void ComputeRoot(out Rect rect, out Matrix3x2 toCanvas)
    {
        Vector2 size = Size;
        rect = Rect.Centered(size);
        toCanvas = Matrix3x2.CreateTranslation(size * 0.5f);
    }

    /// <summary>Lays out the whole tree now and rebuilds the draw list.</summary>
    public void UpdateLayout()
    {
        drawList.Clear();
        ComputeRoot(out var rect, out var m);
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = rect.Size;
        rt.AnchoredPosition = rect.Size * 0.5f;
        var canvasScreen = CanvasToScreenMatrix;
        Visit(SceneObject, rect, m, 1f, true, canvasScreen, root: true, clipped: false, clip: default);
    }

    private void Visit(SceneObject obj, Rect parentRect, Matrix3x2 parentMatrix, float alpha, bool blocks, in Matrix3x2 canvasScreen, bool root,
        bool clipped, Rect clip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Rect rect = parentRect;
        Matrix3x2 m = parentMatrix;
        if (!root)
        {
            var rt = obj.GetComponent<RectTransform>();
            if (rt != null) rt.ComputeAgainst(parentRect, parentMatrix, out rect, out m);
        }
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var own = ScreenBounds(rect, m * canvasScreen);
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.LayoutClipped = clipped;
                g.LayoutClip = clip;
                g.LayoutRect = rect;
                g.LayoutMatrix = m * canvasScreen;
                g.LayoutAlpha = alpha;
                g.LayoutBlocksRaycasts = blocks;
                g.LayoutCanvas = this;
                drawList.Add(g);
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject, rect, m, alpha, blocks, canvasScreen, root: false, clipped, clip);
    }

    private static Rect ScreenBounds(in Rect r, in Matrix3x2 toScreen)
    {
        Vector2 a = Vector2.Transform(r.Min, toScreen), b = Vector2.Transform(r.Max, toScreen);
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        return new Rect(min, max - min);
    }

    private static Rect Intersect(in Rect a, in Rect b)
    {
        Vector2 min = Vector2.Max(a.Min, b.Min), max = Vector2.Min(a.Max, b.Max);
        return new Rect(min, Vector2.Max(Vector2.Zero, max - min));
    }
}
