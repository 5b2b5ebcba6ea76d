using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// An on-screen stick. Pressing or dragging inside it moves the handle up to <see cref="MovementRange"/> from the
/// centre and writes the offset, scaled to [-1, 1] and limited to the unit circle, to the virtual axes
/// <see cref="HorizontalAxisName"/> and <see cref="VerticalAxisName"/> (up is positive). Releasing centres the handle
/// and clears the axes, so device input shows through again.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int activePointer = int.MinValue;

    public RectTransform? Handle { get; set; }

    /// <summary>Handle travel in canvas units; 0 uses half the smaller side of the stick.</summary>
    public float MovementRange { get; set; }

    public string HorizontalAxisName { get; set; } = InputState.HorizontalAxis;

    public string VerticalAxisName { get; set; } = InputState.VerticalAxis;

    /// <summary>Offsets shorter than this fraction of the range read 0.</summary>
    public float DeadZone { get; set; }

    public Vector2 Value { get; private set; }

    public bool IsHeld => activePointer != int.MinValue;

    public float Range
    {
        get
        {
            if (MovementRange > 0f) return MovementRange;
            var rt = GetComponent<RectTransform>();
            if (rt == null) return 1f;
            Rect r = rt.Rect;
            return MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld) return;
        activePointer = eventData.PointerId;
        eventData.UseDragThreshold = false;
        MoveTo(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == activePointer) MoveTo(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == activePointer) Release();
    }

    protected internal override void OnDisable() => Release();

    private void MoveTo(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !rt.ScreenPointToLocal(screen, out var local)) return;
        float range = Range;
        Vector2 v = (local - rt.Rect.Center) / range;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (v.Length() < DeadZone) v = Vector2.Zero;
        Value = v;
        if (Handle != null) Handle.AnchoredPosition = v * range;
        Input.SetVirtualAxis(HorizontalAxisName, v.X);
        Input.SetVirtualAxis(VerticalAxisName, v.Y);
    }

    private void Release()
    {
        bool wasHeld = IsHeld;
        activePointer = int.MinValue;
        Value = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
        if (!wasHeld || SceneObject.Scene == null) return;
        Input.ClearVirtualAxis(HorizontalAxisName);
        Input.ClearVirtualAxis(VerticalAxisName);
    }
}
