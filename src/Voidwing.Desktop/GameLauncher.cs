using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>Chooses the first scene: the menu, a level straight away with --level, the showcase or the render benchmark.</summary>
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

    public static void LoadStartScene(Engine engine, LaunchOptions options)
    {
        if (options.BenchRender)
        {
            engine.LoadSceneNow(ShowcaseScenes.RenderBench(engine));
            return;
        }
        if (options.Showcase)
        {
            engine.LoadSceneNow(ShowcaseScenes.Showcase(engine));
            return;
        }
        LoadStartScene(engine, options.Level);
    }
}
