using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A horizontal carousel: the active children of <see cref="Content"/> are panels laid side by side, one
/// <see cref="PanelSpacing"/> apart (the viewport width when 0). Dragging slides the content; on release it snaps to
/// the nearest panel, or to the next or previous one when the drag went further than <see cref="SwipeThreshold"/>
/// of a panel. Starts on <see cref="StartingPanel"/>, kept inside the panel range. Animates in unscaled time so a
/// frozen game does not freeze menus. The left and right navigation steps page it; a navigation focus inside the
/// content follows the shown panel.
/// </summary>
public sealed class ScrollSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, INavigationMoveHandler
{
    private float position;
    private float dragStartPosition;
    private int dragStartPanel;
    private bool dragging;
    private bool started;

    public RectTransform? Content { get; set; }

    public int StartingPanel { get; set; }

    /// <summary>Distance between panel centres in canvas units; 0 uses the viewport's width.</summary>
    public float PanelSpacing { get; set; }

    /// <summary>Fraction of a panel a drag must cover to move to the neighbour.</summary>
    public float SwipeThreshold { get; set; } = 0.15f;

    /// <summary>Rate of the snap approach per second.</summary>
    public float SnapSpeed { get; set; } = 12f;

    public int CurrentPanel { get; private set; }

    public GameEvent<int> onPanelChanged { get; } = new();

    public bool IsDragging => dragging;

    /// <summary>Scroll position in canvas units (panel i is centred at i × spacing).</summary>
    public float ScrollPosition => position;

    public int PanelCount
    {
        get
        {
            if (Content == null) return 0;
            int n = 0;
            var t = Content.Transform;
            for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    public float Spacing
    {
        get
        {
            if (PanelSpacing > 0f) return PanelSpacing;
            var rt = GetComponent<RectTransform>();
            float w = rt?.Rect.Width ?? 0f;
            return w > 0f ? w : 1f;
        }
    }

    protected internal override void Start()
    {
        started = true;
        LayoutPanels();
        GoToPanel(StartingPanel, instant: true);
    }

    public void NextPanel() => GoToPanel(CurrentPanel + 1);

    public void PreviousPanel() => GoToPanel(CurrentPanel - 1);

    /// <summary>Moves to a panel (clamped to the range); with <paramref name="instant"/> without animation.</summary>
    public void GoToPanel(int index, bool instant = false)
    {
        int count = PanelCount;
        int clamped = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
        bool changed = clamped != CurrentPanel;
        CurrentPanel = clamped;
        if (!started) StartingPanel = clamped;
        if (instant)
        {
            position = clamped * Spacing;
            Apply();
        }
        if (changed && started) FollowFocus();
        if (changed) onPanelChanged.Invoke(clamped);
    }

    /// <summary>Left and right page (and keep the focus on the carousel at its ends); other steps move the focus on.</summary>
    public bool OnNavigationMove(NavigationDirection direction)
    {
        if (direction is not (NavigationDirection.Left or NavigationDirection.Right) || PanelCount == 0) return false;
        GoToPanel(CurrentPanel + (direction == NavigationDirection.Right ? 1 : -1));
        return true;
    }

    /// <summary>The active child of the content shown as panel <paramref name="index"/>, or null.</summary>
    public SceneObject? PanelObject(int index)
    {
        if (Content == null) return null;
        var t = Content.Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            if (n++ == index) return child;
        }
        return null;
    }

    private void FollowFocus()
    {
        var navigation = UINavigation.Of(Engine);
        var focused = navigation.Focused;
        if (focused == null || Content == null || !focused.Transform.IsChildOf(Content.Transform)) return;
        var panel = PanelObject(CurrentPanel);
        var target = panel?.GetComponentInChildren<Selectable>();
        if (target != null) navigation.Focus(target);
    }

    /// <summary>Places the panels side by side inside the content.</summary>
    public void LayoutPanels()
    {
        if (Content == null) return;
        float spacing = Spacing;
        var t = Content.Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.AnchorMin = new Vector2(0.5f, 0.5f);
                rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = new Vector2(n * spacing, rt.AnchoredPosition.Y);
            }
            n++;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        dragStartPosition = position;
        dragStartPanel = CurrentPanel;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!rt.ScreenPointToLocal(eventData.Position, out var now) || !rt.ScreenPointToLocal(eventData.Position - eventData.Delta, out var before)) return;
        float max = Math.Max(0, PanelCount - 1) * Spacing;
        // Past the ends the content follows at half speed.
        float d = now.X - before.X;
        if (position < 0f || position > max) d *= 0.5f;
        position -= d;
        Apply();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        dragging = false;
        float spacing = Spacing;
        float moved = (position - dragStartPosition) / spacing;
        int target = moved > SwipeThreshold ? dragStartPanel + Math.Max(1, (int)MathF.Round(moved))
            : moved < -SwipeThreshold ? dragStartPanel + Math.Min(-1, (int)MathF.Round(moved))
            : (int)MathF.Round(position / spacing);
        GoToPanel(target);
    }

    protected internal override void Update()
    {
        if (dragging) return;
        float target = CurrentPanel * Spacing;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (MathF.Abs(target - position) < 0.5f) position = target;
        else position += (target - position) * (1f - MathF.Exp(-SnapSpeed * dt));
        Apply();
    }

    private void Apply()
    {
        if (Content != null) Content.AnchoredPosition = new Vector2(-position, Content.AnchoredPosition.Y);
    }
}
