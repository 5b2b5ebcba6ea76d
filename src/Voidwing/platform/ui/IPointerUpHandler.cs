namespace Voidwing.Platform;

/// <summary>Receives the release of a pointer that went down on the element.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
