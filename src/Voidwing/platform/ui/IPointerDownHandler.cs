namespace Voidwing.Platform;

/// <summary>Receives a pointer going down over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
