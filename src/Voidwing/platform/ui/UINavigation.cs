using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Keyboard and gamepad focus for every <see cref="NavigationScope"/> of an engine. Once per frame (run by the first
/// scope to update, in real time so a paused game keeps its menus) it picks the scope that has the focus, keeps a
/// focused selectable in it and reads <see cref="Keys"/>: a direction step goes first to the
/// <see cref="INavigationMoveHandler"/> on the focused object or its ancestors inside the scope, else to the nearest
/// selectable that way; Tab walks the selectables in hierarchy order; activation goes to the focused
/// <see cref="ISubmitHandler"/>; going back calls the scope's <see cref="NavigationScope.onCancel"/>.
/// The focus shows (an outline) until the pointer is pressed, and again from the next navigation input.
/// Tests and tools may call <see cref="Move"/>, <see cref="Tab"/>, <see cref="Submit"/> and <see cref="Cancel"/> directly.
/// </summary>
public sealed class UINavigation
{
    private readonly Engine engine;
    private readonly List<NavigationScope> scopes = new();
    private readonly List<Selectable> candidates = new();
    private long sequence;
    private int processedFrame = -1;
    private int cancelFrame = -1;
    private NavigationScope? scopeWithFocus;
    private Selectable? focused;
    private Vector2 lastFocusCentre;
    private NavigationDirection heldDirection;
    private bool directionHeld;
    private float repeatTimer;
    private float submitBlockedUntil;

    private UINavigation(Engine engine)
    {
        this.engine = engine;
    }

    public static UINavigation Of(Engine engine)
    {
        var navigation = engine.Services.Get<UINavigation>();
        if (navigation == null)
        {
            navigation = new UINavigation(engine);
            engine.Services.Set(navigation);
        }
        return navigation;
    }

    public NavigationKeys Keys { get; set; } = new();

    /// <summary>The scope that has the focus as of the last frame processed; none while no scope is enabled.</summary>
    public NavigationScope? ActiveScope => scopeWithFocus;

    public Selectable? Focused => focused;

    /// <summary>The focus outline shows; false after a pointer press until the next navigation input.</summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>A scope used this frame's back input; other back handlers (a pause key) leave it alone.</summary>
    public bool CancelUsedThisFrame => cancelFrame == engine.Time.FrameCount;

    internal void Register(NavigationScope scope)
    {
        if (!scopes.Contains(scope)) scopes.Add(scope);
        scope.EnableSequence = ++sequence;
    }

    internal void Unregister(NavigationScope scope)
    {
        scopes.Remove(scope);
        if (scopeWithFocus == scope) LoseScope();
    }

    /// <summary>Reads this frame's navigation input and dispatches it; later calls in the same frame do nothing.</summary>
    public void ProcessFrame()
    {
        int frame = engine.Time.FrameCount;
        if (processedFrame == frame) return;
        processedFrame = frame;
        Refresh();
        var input = engine.Input;
        if (input.GetMouseButtonDown(0) || AnyTouchBegan(input)) SetFocusVisible(false);
        if (scopeWithFocus == null)
        {
            directionHeld = false;
            return;
        }
        var keys = Keys;
        if (ReadStep(input, keys, out var direction)) Move(direction);
        if (AnyDown(input, keys.Next)) Tab(AnyHeld(input, keys.Reverse) ? -1 : 1);
        if (AnyDown(input, keys.Submit)) Submit();
        if (AnyDown(input, keys.Cancel)) Cancel();
    }

    /// <summary>Picks the scope with the focus and keeps its focus on a selectable that can have it.</summary>
    public void Refresh()
    {
        var scope = TopScope();
        if (scope != scopeWithFocus)
        {
            LoseScope();
            scopeWithFocus = scope;
            if (scope == null) return;
            submitBlockedUntil = engine.Time.UnscaledTime + scope.SubmitDelay;
            var remembered = scope.RememberFocus ? scope.LastFocused : null;
            if (remembered != null && CanFocus(remembered, scope)) SetFocusCore(remembered);
            // The remembered widget went away (a Buy button replaced by Select): its nearest neighbour.
            else if (remembered != null && !remembered.IsDestroyed && Nearest(scope, Centre(remembered)) is { } near) SetFocusCore(near);
            else if (scope.FirstSelected != null && CanFocus(scope.FirstSelected, scope)) SetFocusCore(scope.FirstSelected);
            else SetFocusCore(FirstCandidate(scope));
            return;
        }
        if (scope == null) return;
        if (focused == null || !CanFocus(focused, scope)) SetFocusCore(Nearest(scope, lastFocusCentre));
        else
        {
            lastFocusCentre = Centre(focused);
            focused.ShowsFocus = FocusVisible;
        }
    }

    /// <summary>Moves the focus one step, or lets a handler on the focused object or above take the step.</summary>
    public void Move(NavigationDirection direction)
    {
        SetFocusVisible(true);
        Refresh();
        var scope = scopeWithFocus;
        if (scope == null) return;
        if (focused != null && OfferStep(focused, scope, direction)) return;
        if (focused == null)
        {
            SetFocusCore(FirstCandidate(scope));
            return;
        }
        Bounds(focused, out var from, out var fromHalf);
        var dir = direction switch
        {
            NavigationDirection.Up => Vector2.UnitY,
            NavigationDirection.Down => -Vector2.UnitY,
            NavigationDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var side = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        Collect(scope);
        Selectable? best = null;
        bool bestInLine = false;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == focused) continue;
            Bounds(c, out var at, out var half);
            var v = at - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(Vector2.Dot(v, side));
            // Widgets in line (overlapping across the step) come first, nearest first; then the rest, straight ahead
            // winning over the diagonal.
            bool inLine = across < Vector2.Dot(half + fromHalf, side);
            float score = inLine ? along : along + 2f * across;
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
            {
                bestScore = score;
                bestInLine = inLine;
                best = c;
            }
        }
        candidates.Clear();
        if (best != null) SetFocusCore(best);
    }

    /// <summary>The next (1) or previous (-1) selectable of the scope in hierarchy order, wrapping around.</summary>
    public void Tab(int step)
    {
        SetFocusVisible(true);
        Refresh();
        var scope = scopeWithFocus;
        if (scope == null) return;
        Collect(scope);
        if (candidates.Count > 0)
        {
            int at = focused != null ? candidates.IndexOf(focused) : -1;
            int next = at < 0 ? (step >= 0 ? 0 : candidates.Count - 1) : ((at + Math.Sign(step)) % candidates.Count + candidates.Count) % candidates.Count;
            SetFocusCore(candidates[next]);
        }
        candidates.Clear();
    }

    /// <summary>Activates the focused selectable.</summary>
    public void Submit()
    {
        SetFocusVisible(true);
        Refresh();
        if (scopeWithFocus == null || focused == null) return;
        if (engine.Time.UnscaledTime < submitBlockedUntil) return;
        var target = focused;
        var comps = target.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ISubmitHandler handler || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                handler.OnSubmit();
            }
            catch (Exception ex)
            {
                Log.Error("UI submit handler " + comps[i] + " failed: " + ex.Message);
            }
        }
    }

    /// <summary>The back action of the scope with the focus; true when the scope has one.</summary>
    public bool Cancel()
    {
        Refresh();
        var scope = scopeWithFocus;
        if (scope == null || scope.onCancel.ListenerCount == 0) return false;
        SetFocusVisible(true);
        cancelFrame = engine.Time.FrameCount;
        scope.onCancel.Invoke();
        return true;
    }

    /// <summary>Focuses a selectable (of the scope with the focus, else nothing changes).</summary>
    public void Focus(Selectable? selectable)
    {
        var scope = scopeWithFocus ?? TopScope();
        if (selectable == null || scope == null || ScopeOf(selectable) != scope || !Focusable(selectable)) return;
        if (scopeWithFocus == null) Refresh();
        SetFocusCore(selectable);
    }

    /// <summary>Whether navigation may focus the selectable: shown, enabled and interactable (or focusable anyway).</summary>
    public static bool Focusable(Selectable s)
        => !s.IsDestroyed && s.IsActiveAndEnabled && s.Navigable && (s.FocusableWhenDisabled || s.IsInteractable());

    /// <summary>The enabled scope a selectable belongs to: the nearest one on it or above it.</summary>
    public static NavigationScope? ScopeOf(Selectable s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
        {
            var scope = t.SceneObject.GetComponent<NavigationScope>();
            if (scope != null && scope.IsActiveAndEnabled) return scope;
        }
        return null;
    }

    private static bool CanFocus(Selectable s, NavigationScope scope) => Focusable(s) && ScopeOf(s) == scope;

    private NavigationScope? TopScope()
    {
        NavigationScope? best = null;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            if (best == null || s.Priority > best.Priority || (s.Priority == best.Priority && s.EnableSequence > best.EnableSequence)) best = s;
        }
        return best;
    }

    private void LoseScope()
    {
        if (focused != null) focused.IsFocused = focused.ShowsFocus = false;
        focused = null;
        scopeWithFocus = null;
    }

    private void SetFocusCore(Selectable? s)
    {
        if (focused != null && focused != s) focused.IsFocused = focused.ShowsFocus = false;
        focused = s;
        if (s == null) return;
        s.IsFocused = true;
        s.ShowsFocus = FocusVisible;
        lastFocusCentre = Centre(s);
        if (scopeWithFocus != null) scopeWithFocus.LastFocused = s;
    }

    private void SetFocusVisible(bool visible)
    {
        FocusVisible = visible;
        if (focused != null) focused.ShowsFocus = visible;
    }

    private bool OfferStep(Selectable from, NavigationScope scope, NavigationDirection direction)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is INavigationMoveHandler h && comps[i].IsActiveAndEnabled && h.OnNavigationMove(direction)) return true;
            }
            if (t == scope.Transform) break;
        }
        return false;
    }

    /// <summary>The focusable selectables of a scope in hierarchy order, leaving out those of nested enabled scopes.</summary>
    private void Collect(NavigationScope scope)
    {
        candidates.Clear();
        UIEventSystem.Of(engine).EnsureLayout();
        CollectUnder(scope.SceneObject, scope);
    }

    private void CollectUnder(SceneObject obj, NavigationScope scope)
    {
        if (!obj.ActiveSelf) return;
        var nested = obj.GetComponent<NavigationScope>();
        if (nested != null && nested != scope && nested.IsActiveAndEnabled) return;
        var s = obj.GetComponent<Selectable>();
        if (s != null && Focusable(s) && Visible(s)) candidates.Add(s);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectUnder(t.GetChild(i).SceneObject, scope);
    }

    /// <summary>Not clipped away by a mask (the pages of a carousel beside the shown one).</summary>
    private static bool Visible(Selectable s)
    {
        var g = s.TargetGraphic ?? s.GetComponent<Graphic>();
        if (g == null || !g.IsClipped) return true;
        var rt = s.RectTransform;
        return g.InsideClip(rt.LocalToScreenPoint(rt.Rect.Center));
    }

    private Selectable? FirstCandidate(NavigationScope scope)
    {
        Collect(scope);
        var first = candidates.Count > 0 ? candidates[0] : null;
        candidates.Clear();
        return first;
    }

    private Selectable? Nearest(NavigationScope scope, Vector2 point)
    {
        Collect(scope);
        Selectable? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in candidates)
        {
            float d = Vector2.DistanceSquared(Centre(c), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        candidates.Clear();
        return best;
    }

    /// <summary>Centre and half size in canvas units (y up).</summary>
    private static void Bounds(Selectable s, out Vector2 centre, out Vector2 half)
    {
        var rt = s.RectTransform;
        var r = rt.Rect;
        var m = rt.LocalToCanvasMatrix;
        Vector2 a = Vector2.Transform(r.Min, m), b = Vector2.Transform(r.Max, m);
        centre = (a + b) * 0.5f;
        half = Vector2.Abs(b - a) * 0.5f;
    }

    /// <summary>Centre in canvas units (y up).</summary>
    private static Vector2 Centre(Selectable s)
    {
        var rt = s.RectTransform;
        return Vector2.Transform(rt.Rect.Center, rt.LocalToCanvasMatrix);
    }

    private bool ReadStep(InputState input, NavigationKeys keys, out NavigationDirection step)
    {
        step = default;
        bool held = HeldDirection(input, keys, out var direction);
        bool fresh = held && (!directionHeld || direction != heldDirection);
        bool newPress = false;
        for (int d = 0; d < 4 && !newPress; d++) newPress = AnyDown(input, keys.Of((NavigationDirection)d));
        directionHeld = held;
        heldDirection = direction;
        if (!held) return false;
        if (fresh || newPress)
        {
            repeatTimer = keys.RepeatDelay;
            step = direction;
            return true;
        }
        repeatTimer -= engine.Time.UnscaledDeltaTime;
        if (repeatTimer > 0f) return false;
        repeatTimer += MathF.Max(0.02f, keys.RepeatInterval);
        step = direction;
        return true;
    }

    private static bool HeldDirection(InputState input, NavigationKeys keys, out NavigationDirection direction)
    {
        // A key pressed this frame wins over one held before.
        for (int d = 0; d < 4; d++)
        {
            direction = (NavigationDirection)d;
            if (AnyDown(input, keys.Of(direction))) return true;
        }
        for (int d = 0; d < 4; d++)
        {
            direction = (NavigationDirection)d;
            if (AnyHeld(input, keys.Of(direction))) return true;
        }
        float x = input.GetGamepadAxis(keys.StickX), y = input.GetGamepadAxis(keys.StickY);
        direction = default;
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < keys.StickThreshold) return false;
        direction = MathF.Abs(x) > MathF.Abs(y)
            ? x > 0f ? NavigationDirection.Right : NavigationDirection.Left
            : y > 0f ? NavigationDirection.Up : NavigationDirection.Down;
        return true;
    }

    private static bool AnyTouchBegan(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    private static bool AnyDown(InputState input, KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (input.GetKeyDown(keys[i])) return true;
        return false;
    }

    private static bool AnyHeld(InputState input, KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (input.GetKey(keys[i])) return true;
        return false;
    }
}
