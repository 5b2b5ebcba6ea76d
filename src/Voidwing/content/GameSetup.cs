using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Registers the game's build list and templates with an engine.</summary>
public static class GameSetup
{
    public const int MenuSceneIndex = 0;
    public const int LevelSceneIndex = 1;

    public static void Configure(Engine engine)
    {
        engine.Scenes.AddToBuildList(new SceneDefinition("Menu", MenuScene.Build));
        engine.Scenes.AddToBuildList(new SceneDefinition("Level", LevelScene.Build));
    }

    /// <summary>Makes the next level scene load the given level (the menu's choice).</summary>
    public static void SelectLevel(Engine engine, int levelIndex)
    {
        // Level flow stores the chosen level here once it exists.
    }
}
