using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Pointer dispatch for every canvas of an engine. Once per frame (<see cref="ProcessFrame"/>, run by the first
/// canvas to update) it reads engine input: the touch points when there are any, else the mouse as touch -1. A press
/// and release that both fall between two frames still clicks: a mouse button shows as held for one frame (see
/// <see cref="InputState"/>), and a new touch that arrives already ended is pressed and released where it is.
/// Tests and tools may call <see cref="PointerDown"/>, <see cref="PointerMove"/> and <see cref="PointerUp"/> directly.
/// The top-most hit graphic (highest sorting order, then latest in hierarchy order) receives the event; it goes to the
/// first enabled handler on that object or its ancestors.
/// </summary>
public sealed class UIEventSystem
{
    public const int MousePointerId = -1;

    private readonly Engine engine;
    private readonly ComponentSet<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<PointerEventData> pointers = new();
    private readonly List<int> seenIds = new();
    private readonly List<int> lastSeenIds = new();
    private int processedFrame = -1;
    private int layoutFrame = -1;
    private int layoutEventCount = -1;
    private int eventCount;

    private UIEventSystem(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Pixels a pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    public static UIEventSystem Of(Engine engine)
    {
        var system = engine.Services.Get<UIEventSystem>();
        if (system == null)
        {
            system = new UIEventSystem(engine);
            engine.Services.Set(system);
        }
        return system;
    }

    /// <summary>Root canvases by draw order (sorting order, then creation).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            RefreshOrder();
            return ordered;
        }
    }

    internal void Register(Canvas canvas) => canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays out every root canvas now.</summary>
    public void UpdateLayout()
    {
        RefreshOrder();
        foreach (var c in ordered) c.UpdateLayout();
        layoutFrame = engine.Time.FrameCount;
        layoutEventCount = eventCount;
    }

    /// <summary>Reads this frame's touches or mouse and dispatches them; later calls in the same frame do nothing.</summary>
    public void ProcessFrame()
    {
        int frame = engine.Time.FrameCount;
        if (processedFrame == frame) return;
        processedFrame = frame;
        var input = engine.Input;
        lastSeenIds.Clear();
        lastSeenIds.AddRange(seenIds);
        seenIds.Clear();
        if (input.TouchCount > 0)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                Touch t = touches[i];
                seenIds.Add(t.FingerId);
                var p = Find(t.FingerId);
                bool down = p != null && p.IsDown;
                if (t.Phase == TouchPhase.Ended)
                {
                    if (down) PointerUp(t.FingerId, t.Position);
                    // A finger that touched and lifted between two frames is a tap.
                    else if (!lastSeenIds.Contains(t.FingerId))
                    {
                        PressFromInput(t.FingerId, t.Position);
                        PointerUp(t.FingerId, t.Position);
                    }
                }
                else if (!down) PressFromInput(t.FingerId, t.Position);
                else if (t.Position != p!.Position) PointerMove(t.FingerId, t.Position);
            }
        }
        else if (input.GetMouseButton(0))
        {
            seenIds.Add(MousePointerId);
            var p = Find(MousePointerId);
            if (p == null || !p.IsDown) PressFromInput(MousePointerId, input.MousePosition);
            else if (input.MousePosition != p.Position) PointerMove(MousePointerId, input.MousePosition);
        }
        // Pointers whose touch or button went away are released where they were last seen.
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.IsDown && p.FromInput && !seenIds.Contains(p.PointerId)) PointerUp(p.PointerId, p.Position);
        }
    }

    private void PressFromInput(int pointerId, Vector2 screen)
    {
        PointerDown(pointerId, screen);
        Get(pointerId).FromInput = true;
    }

    /// <summary>Top-most graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        EnsureLayout();
        for (int c = ordered.Count - 1; c >= 0; c--)
        {
            var list = ordered[c].DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || !g.LayoutBlocksRaycasts || !g.IsActiveAndEnabled || !g.InsideClip(screen)) continue;
                if (!Matrix3x2.Invert(g.LayoutMatrix, out var inv)) continue;
                if (g.HitTest(Vector2.Transform(screen, inv))) return g;
            }
        }
        return null;
    }

    /// <summary>True when a UI element catches the pointer at this screen point.</summary>
    public bool IsOverUI(Vector2 screen) => Raycast(screen) != null;

    public void PointerDown(int pointerId, Vector2 screen)
    {
        var e = Get(pointerId);
        if (e.IsDown) PointerUp(pointerId, e.Position);
        EnsureLayout();
        e.Reset();
        e.IsDown = true;
        e.Position = screen;
        e.PressPosition = screen;
        e.EligibleForClick = true;
        var hit = Raycast(screen);
        e.CurrentRaycast = hit;
        if (hit == null) return;
        var downTarget = Execute<IPointerDownHandler>(hit.SceneObject, e, static (h, d) => h.OnPointerDown(d));
        e.PointerPress = downTarget ?? FindHandler<IPointerClickHandler>(hit.SceneObject);
        e.PointerDrag = FindHandler<IDragHandler>(hit.SceneObject);
        eventCount++;
    }

    public void PointerMove(int pointerId, Vector2 screen)
    {
        var e = Find(pointerId);
        if (e == null || !e.IsDown) return;
        e.Delta = screen - e.Position;
        e.Position = screen;
        EnsureLayout();
        e.CurrentRaycast = Raycast(screen);
        if (e.PointerDrag != null && !e.Dragging)
        {
            bool past = !e.UseDragThreshold || Vector2.Distance(screen, e.PressPosition) >= DragThreshold;
            if (past)
            {
                e.Dragging = true;
                Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, d) => h.OnBeginDrag(d), climb: false);
                if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
                {
                    // A drag taken by another object cancels the press.
                    Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d), climb: false);
                    e.PointerPress = null;
                    e.EligibleForClick = false;
                }
            }
        }
        if (e.Dragging && e.PointerDrag != null) Execute<IDragHandler>(e.PointerDrag, e, static (h, d) => h.OnDrag(d), climb: false);
        eventCount++;
    }

    public void PointerUp(int pointerId, Vector2 screen)
    {
        var e = Find(pointerId);
        if (e == null || !e.IsDown) return;
        if (screen != e.Position) PointerMove(pointerId, screen);
        e.Position = screen;
        EnsureLayout();
        var hit = Raycast(screen);
        e.CurrentRaycast = hit;
        var press = e.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d), climb: false);
        if (press != null && e.EligibleForClick && hit != null && FindHandler<IPointerClickHandler>(hit.SceneObject) == press)
            Execute<IPointerClickHandler>(press, e, static (h, d) => h.OnPointerClick(d), climb: false);
        if (hit != null) Execute<IPointerReleaseOverHandler>(hit.SceneObject, e, static (h, d) => h.OnPointerReleaseOver(d));
        if (e.Dragging && e.PointerDrag != null) Execute<IEndDragHandler>(e.PointerDrag, e, static (h, d) => h.OnEndDrag(d), climb: false);
        e.Reset();
        eventCount++;
    }

    internal void EnsureLayout()
    {
        // Handlers may move or hide widgets: lay out again after any event, and once per frame.
        if (layoutFrame != engine.Time.FrameCount || layoutEventCount != eventCount) UpdateLayout();
    }

    private void RefreshOrder()
    {
        ordered.Clear();
        var items = canvases.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c.IsRootCanvas) continue;
            int at = ordered.Count;
            while (at > 0 && Later(ordered[at - 1], c)) at--;
            ordered.Insert(at, c);
        }
    }

    private static bool Later(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.Sequence > b.Sequence;

    private PointerEventData? Find(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].PointerId == id) return pointers[i];
        }
        return null;
    }

    private PointerEventData Get(int id)
    {
        var p = Find(id);
        if (p != null) return p;
        p = new PointerEventData(id);
        pointers.Add(p);
        return p;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            if (HandlerOn<T>(t.SceneObject) != null) return t.SceneObject;
        }
        return null;
    }

    private static T? HandlerOn<T>(SceneObject obj) where T : class
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on the first object (from start upwards) that has one; returns that object.</summary>
    private static SceneObject? Execute<T>(SceneObject start, PointerEventData e, Action<T, PointerEventData> call, bool climb = true) where T : class
    {
        var target = climb ? FindHandler<T>(start) : HandlerOn<T>(start) != null ? start : null;
        if (target == null) return null;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(h, e);
            }
            catch (Exception ex)
            {
                Log.Error("UI handler " + comps[i] + " failed: " + ex.Message);
            }
        }
        return target;
    }
}
