using Voidwing.Platform;

/// <summary>The level chooser of the menu scene.</summary>
public class MenuController : Component
{
    /// <summary>The level chosen in the menu, carried to the level scene; -1 once a level has taken it.</summary>
    public static int chooseLevel;
}
