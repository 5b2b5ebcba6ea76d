namespace Voidwing.Platform;

/// <summary>
/// A selectable that fires <see cref="onClick"/> on a press and release over it, or on keyboard or gamepad activation,
/// while interactable; while not, the same actions fire <see cref="onDisabledClick"/> (for feedback).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public GameEvent onClick { get; } = new();

    public GameEvent onDisabledClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Activate();

    public void OnSubmit() => Activate();

    private void Activate()
    {
        if (!IsActiveAndEnabled) return;
        if (IsInteractable()) onClick.Invoke();
        else onDisabledClick.Invoke();
    }
}
