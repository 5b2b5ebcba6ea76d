using Voidwing.Platform;

/// <summary>Switches the menu's panels; showing the main panel again refreshes the rewarded-advert button.</summary>
public class MainMenuButtonController : Component
{
    /// <summary>Index of the visible panel.</summary>
    public int currentLevel;

    /// <summary>The menu panels by index; 0 is the main panel.</summary>
    public List<SceneObject?> menuObj = new();

    /// <summary>The object carrying the main menu's <see cref="global::MenuAds"/>.</summary>
    public SceneObject? MenuAds;

    public void SelectMenu(int menuIndexNumber)
    {
        if (menuIndexNumber < 0 || menuIndexNumber >= menuObj.Count)
        {
            Log.Warning("Menu panel " + menuIndexNumber + " does not exist.");
            return;
        }
        if (currentLevel >= 0 && currentLevel < menuObj.Count) menuObj[currentLevel]?.SetActive(false);
        menuObj[menuIndexNumber]?.SetActive(true);
        currentLevel = menuIndexNumber;
        if (menuIndexNumber == 0) MenuAds?.GetComponent<MenuAds>()?.AdsControl();
    }
}
