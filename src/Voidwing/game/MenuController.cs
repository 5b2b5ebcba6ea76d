using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>The level chooser of the menu scene.</summary>
public class MenuController : Component
{
    public const int LevelSceneIndex = 1;

    /// <summary>The level chosen in the menu, carried to the level scene; -1 once a level has taken it.</summary>
    public static int chooseLevel;

    /// <summary>A level button: stores the level index and loads the level scene. A negative index continues the last level.</summary>
    public void SelectedLevel(int level)
    {
        if (level < 0) level = PreferenceAccess.GetStore(Engine)?.GetInt(PreferenceKeys.LastLevel) ?? 0;
        chooseLevel = level;
        Engine.Scenes.LoadScene(LevelSceneIndex);
    }
}
