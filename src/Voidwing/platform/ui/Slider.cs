/*
 * Presses, drags, navigation steps and writes to the value or its limits all end in SetValueCore,
 * which clamps, optionally rounds, stores, redraws and then notifies. Pointer positions first
 * become a fraction along the rectangle, mirrored for reversed directions, and enter through
 * NormalizedValue. UpdateVisuals reads that same fraction back and moves anchors. Assigning
 * Direction, FillRect or HandleRect redraws nothing by itself; the next value write, Awake or
 * UpdateVisuals call does.
 */
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider's
/// rectangle. The fill rectangle stretches from the start to the value and the handle sits at the value (both by
/// anchors). <see cref="onValueChanged"/> fires when the value changes. With the focus, the navigation steps along
/// its direction move the value by <see cref="KeyStep"/> of the range.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, INavigationMoveHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>
    /// Moving a limit clamps the stored value again and can fire the event. With limits 0 and 1 and
    /// value 0, setting the minimum to 5 clamps to 1..5 and gives 1; setting the maximum to 10 then
    /// gives 5.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; SetValueCore(this.value, true); } }

    public float MaxValue { get => maxValue; set { maxValue = value; SetValueCore(this.value, true); } }

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public GameEvent<float> onValueChanged { get; } = new();

    /// <summary>Fraction of the range one navigation step moves the value.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public float Value
    {
        get => value;
        set => SetValueCore(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // A near-empty range yields 0 instead of dividing by zero. Inverted limits still work:
        // from 10 to 0, value 8 gives -2 / -10 = 0.2.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Mathx.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = Mathx.LerpUnclamped(minValue, maxValue, Mathx.Clamp01(value));
    }

    public void SetValueWithoutNotify(float newValue) => SetValueCore(newValue, false);

    private void SetValueCore(float newValue, bool notify)
    {
        // NaN never equals itself, so once stored it would count as a change on each later write.
        if (float.IsNaN(newValue)) newValue = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        newValue = Mathx.Clamp(newValue, lo, hi);
        if (WholeNumbers) newValue = MathF.Round(newValue);
        bool changed = newValue != value;
        // Stored and drawn before the event, so listeners read the new value and see matching
        // visuals.
        value = newValue;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(newValue);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            if (horizontal)
            {
                // Reversed fills grow from the far end: t = 0.25 covers 0.75 to 1.
                FillRect.AnchorMin = new Vector2(reversed ? 1f - t : 0f, 0f);
                FillRect.AnchorMax = new Vector2(reversed ? 1f : t, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, reversed ? 1f - t : 0f);
                FillRect.AnchorMax = new Vector2(1f, reversed ? 1f : t);
            }
        }
        if (HandleRect != null)
        {
            float at = reversed ? 1f - t : t;
            var anchor = horizontal ? new Vector2(at, 0.5f) : new Vector2(0.5f, at);
            HandleRect.AnchorMin = anchor;
            HandleRect.AnchorMax = anchor;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // Lets the first pointer move start the drag, without travelling the threshold distance.
        eventData.UseDragThreshold = false;
        SetFromPointer(eventData.Position);
    }

    /// <summary>
    /// Nothing to do: the press has already set the value, and OnDrag follows within the same
    /// pointer move.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || !IsPressed) return;
        SetFromPointer(eventData.Position);
    }

    public bool OnNavigationMove(NavigationDirection direction)
    {
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        int sign = horizontal
            ? direction == NavigationDirection.Right ? 1 : direction == NavigationDirection.Left ? -1 : 0
            : direction == NavigationDirection.Up ? 1 : direction == NavigationDirection.Down ? -1 : 0;
        // A step across the slider's axis is declined, so ancestors or the focus search can take
        // it.
        if (sign == 0) return false;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        // A disabled slider still consumes steps along its axis, which keeps the focus on it.
        if (!IsInteractable()) return true;
        float step = (maxValue - minValue) * KeyStep;
        // Keeps rounding from swallowing the step: range 0..4 gives 0.4, rounded to 0, raised to
        // 1. The sign preserves inverted ranges.
        if (WholeNumbers) step = MathF.Sign(step) * MathF.Max(1f, MathF.Round(MathF.Abs(step)));
        Value = value + sign * step;
        return true;
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = RectTransform;
        if (!rt.ScreenPointToLocal(screen, out var local)) return;
        Rect r = rt.Rect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal ? Mathx.InverseLerp(r.XMin, r.XMax, local.X) : Mathx.InverseLerp(r.YMin, r.YMax, local.Y);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }
}
