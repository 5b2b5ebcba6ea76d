using System.Numerics;

namespace Voidwing.Platform;

/// <summary>State of one pointer (a touch, or the mouse as touch -1) between its press and release. Positions are screen pixels, origin top left.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Top-most graphic under the pointer at the last event.</summary>
    public Graphic? CurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes drags of this pointer.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    /// <summary>A down handler may clear this to receive drags from the first move on.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool IsDown;

    /// <summary>Pressed by engine input (released when the touch or button goes away), not by a direct call.</summary>
    internal bool FromInput;

    internal void Reset()
    {
        CurrentRaycast = null;
        PointerPress = null;
        PointerDrag = null;
        Dragging = false;
        EligibleForClick = false;
        UseDragThreshold = true;
        Delta = Vector2.Zero;
        IsDown = false;
        FromInput = false;
    }
}
