using Voidwing.Platform;

/// <summary>
/// An on-screen button that reports being held: <see cref="onPressed"/> when a pointer goes down on it and
/// <see cref="onReleased"/> when that same pointer lets go, wherever it is (or when the button is disabled while
/// held). Other fingers on a held button change nothing. Fire and boost buttons.
/// </summary>
public class HoldButton : Selectable
{
    private const int NoPointer = int.MinValue;

    private int holdingPointer = NoPointer;

    public GameEvent onPressed { get; } = new();

    public GameEvent onReleased { get; } = new();

    public bool IsHeld => holdingPointer != NoPointer;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        holdingPointer = eventData.PointerId;
        onPressed.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != holdingPointer) return;
        base.OnPointerUp(eventData);
        Release();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    private void Release()
    {
        if (!IsHeld) return;
        holdingPointer = NoPointer;
        onReleased.Invoke();
    }
}
