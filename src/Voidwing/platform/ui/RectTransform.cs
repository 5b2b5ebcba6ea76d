using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Placement of a UI element inside its parent's rectangle. Anchors (fractions of the parent rectangle) give the
/// anchor region; <see cref="SizeDelta"/> is the size beyond it and <see cref="AnchoredPosition"/> moves the pivot
/// from its place in the region. Canvas space has its origin at the bottom left with y up, in canvas units; the
/// object's local rotation about Z and local scale (X, Y) turn and scale the element about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle in the element's own space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            ComputeNow(out var rect, out _);
            return rect;
        }
    }

    /// <summary>Element space to canvas space.</summary>
    public Matrix3x2 LocalToCanvasMatrix
    {
        get
        {
            ComputeNow(out _, out var m);
            return m;
        }
    }

    /// <summary>Anchors at both corners of the parent with the given insets.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with the pivot there too; size and offset in canvas units.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>A point in the element's space to screen pixels (origin top left).</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        ComputeNow(out _, out var m);
        return CanvasToScreen(Vector2.Transform(local, m));
    }

    /// <summary>A screen pixel (origin top left) to the element's space; false if the placement cannot be inverted.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        ComputeNow(out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(ScreenToCanvas(screen), inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
        => ScreenPointToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>The four corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        ComputeNow(out var r, out var m);
        corners[0] = CanvasToScreen(Vector2.Transform(r.Min, m));
        corners[1] = CanvasToScreen(Vector2.Transform(new Vector2(r.XMin, r.YMax), m));
        corners[2] = CanvasToScreen(Vector2.Transform(r.Max, m));
        corners[3] = CanvasToScreen(Vector2.Transform(new Vector2(r.XMax, r.YMin), m));
    }

    /// <summary>The root canvas this element belongs to, if any.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    private Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var canvas = RootCanvas;
        if (canvas != null) return canvas.CanvasToScreen(canvasPoint);
        return new Vector2(canvasPoint.X, Engine.ScreenSize.Y - canvasPoint.Y);
    }

    private Vector2 ScreenToCanvas(Vector2 screen)
    {
        var canvas = RootCanvas;
        if (canvas != null) return canvas.ScreenToCanvas(screen);
        return new Vector2(screen.X, Engine.ScreenSize.Y - screen.Y);
    }

    /// <summary>Computes the element's rectangle and placement now from its ancestors.</summary>
    internal void ComputeNow(out Rect rect, out Matrix3x2 toCanvas)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            canvas.ComputeRoot(out rect, out toCanvas);
            return;
        }
        Rect parentRect;
        Matrix3x2 parentMatrix;
        if (!ParentLayout(out parentRect, out parentMatrix))
        {
            Vector2 screen = Engine.ScreenSize;
            parentRect = new Rect(0f, 0f, screen.X, screen.Y);
            parentMatrix = Matrix3x2.Identity;
        }
        ComputeAgainst(parentRect, parentMatrix, out rect, out toCanvas);
    }

    private bool ParentLayout(out Rect rect, out Matrix3x2 m)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas)
            {
                canvas.ComputeRoot(out rect, out m);
                return true;
            }
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.ComputeNow(out rect, out m);
                return true;
            }
        }
        rect = default;
        m = Matrix3x2.Identity;
        return false;
    }

    /// <summary>The element's rectangle and element-to-canvas matrix inside a parent rectangle and placement.</summary>
    internal void ComputeAgainst(in Rect parentRect, in Matrix3x2 parentMatrix, out Rect rect, out Matrix3x2 toCanvas)
    {
        Vector2 aMin = parentRect.Min + parentRect.Size * AnchorMin;
        Vector2 aMax = parentRect.Min + parentRect.Size * AnchorMax;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotPosition = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        rect = new Rect(-size * Pivot, size);
        Vector3 scale = Transform.LocalScale;
        Vector3 x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
        float angle = MathF.Atan2(x.Y, x.X);
        Matrix3x2 local = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (MathF.Abs(angle) > 1e-6f) local *= Matrix3x2.CreateRotation(angle);
        local *= Matrix3x2.CreateTranslation(pivotPosition);
        toCanvas = local * parentMatrix;
    }
}
