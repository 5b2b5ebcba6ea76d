using Voidwing.Platform;

/// <summary>
/// An on-screen button that reports being held: <see cref="onPressed"/> when a pointer goes down on it and
/// <see cref="onReleased"/> when that pointer lets go (or the button is disabled while held). Fire and boost buttons.
/// </summary>
public class HoldButton : Selectable
{
    private bool held;

    public GameEvent onPressed { get; } = new();

    public GameEvent onReleased { get; } = new();

    public bool IsHeld => held;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (held || !IsInteractable()) return;
        held = true;
        onPressed.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Release();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    private void Release()
    {
        if (!held) return;
        held = false;
        onReleased.Invoke();
    }
}
