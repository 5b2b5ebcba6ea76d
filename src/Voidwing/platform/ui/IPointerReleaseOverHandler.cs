namespace Voidwing.Platform;

/// <summary>Receives the release of any pointer over the element, wherever it went down.</summary>
public interface IPointerReleaseOverHandler
{
    void OnPointerReleaseOver(PointerEventData eventData);
}
