using Voidwing.Platform;

/// <summary>A panel offering a rewarded advert; its close button hides it.</summary>
public class AdsPanelController : Component
{
    public void CloseTab() => SceneObject.SetActive(false);
}
