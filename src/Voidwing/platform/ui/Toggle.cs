/*
 * Clicks, submits and property writes all reach Set, which stores the state, updates the check
 * graphic and then raises the event if the state changed.
 */
namespace Voidwing.Platform;

/// <summary>An on/off selectable: a click or activation flips <see cref="IsOn"/>; the check graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;

    public Graphic? Graphic { get; set; }

    public GameEvent<bool> onValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        bool changed = value != isOn;
        isOn = value;
        // Runs even without a change, so a newly assigned Graphic catches up.
        if (Graphic != null) Graphic.Enabled = isOn;
        if (changed && notify) onValueChanged.Invoke(isOn);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (Graphic != null) Graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData eventData) => OnSubmit();

    public void OnSubmit()
    {
        // Guards clicks too, since they are routed here.
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }
}
