using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>Chooses the first scene: the menu, or a level straight away with --level.</summary>
public static class GameLauncher
{
    public static void LoadStartScene(Engine engine, int? level)
    {
        if (level is int index)
        {
            GameSetup.SelectLevel(engine, index);
            engine.LoadSceneNow(GameSetup.LevelSceneIndex);
            return;
        }
        engine.LoadSceneNow(GameSetup.MenuSceneIndex);
    }
}
