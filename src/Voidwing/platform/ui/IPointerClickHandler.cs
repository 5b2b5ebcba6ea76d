namespace Voidwing.Platform;

/// <summary>Receives a press and release over the same element (no drag in between to another handler).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
