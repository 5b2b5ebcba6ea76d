namespace Voidwing.Platform;

/// <summary>
/// Base of interactive widgets. A selectable is interactable when its own flag and every canvas group above it
/// allow it; it tints its target graphic by state (normal, pressed, disabled) and outlines it while it shows the
/// keyboard or gamepad focus (<see cref="UINavigation"/>).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>Keyboard and gamepad navigation may focus it.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Focusable also while not interactable (a locked item that explains itself when activated).</summary>
    public bool FocusableWhenDisabled { get; set; }

    /// <summary>Has the navigation focus of its scope.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Has the focus and the focus is shown (the last input was a key or the gamepad, not the pointer).</summary>
    public bool ShowsFocus { get; internal set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Enabled, interactable, and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        _ = RectTransform;
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ShowsFocus = false;
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    /// <summary>Writes the state colour to the target graphic.</summary>
    public void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.TintColor = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        TargetGraphic.FocusOutline = ShowsFocus;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }
}
