namespace Voidwing.Platform;

/// <summary>A selectable that fires <see cref="onClick"/> on a press and release over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public GameEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
