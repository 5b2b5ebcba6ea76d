using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>Chooses the first scene: the menu, a level straight away with --level, the showcase, the battle or the render benchmark.</summary>
public static class GameLauncher
{
    /// <summary>Loads the level scene with the level of 0-based <paramref name="levelIndex"/>, or the menu without one.</summary>
    public static void LoadStartScene(Engine engine, int? levelIndex)
    {
        if (levelIndex is int index)
        {
            GameSetup.SelectLevel(engine, index);
            engine.LoadSceneNow(GameSetup.LevelSceneIndex);
            return;
        }
        engine.LoadSceneNow(GameSetup.MenuSceneIndex);
    }

    public static void LoadStartScene(Engine engine, LaunchOptions options)
    {
        if (options.Battle)
        {
            engine.LoadSceneNow(ShowcaseScenes.BattleBench(engine));
            return;
        }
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
        if (options.AutoFly) GameSetup.EnableScriptedFlight(engine);
        if (options.AutoPlay) engine.Services.Set(new AutoplaySettings());
        LoadStartScene(engine, options.LevelIndex);
    }
}
