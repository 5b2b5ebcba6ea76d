using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Adds the rendering showcase and the render benchmark scene to an engine's build list.</summary>
public static class ShowcaseScenes
{
    public const string ShowcaseName = "Showcase";
    public const string RenderBenchName = "RenderBench";
    public const string BattleBenchName = "BattleBench";

    /// <summary>Build index of the showcase scene, added on first use.</summary>
    public static int Showcase(Engine engine) => IndexOrAdd(engine, ShowcaseName, ShowcaseScene.Build);

    /// <summary>Build index of the render benchmark scene, added on first use.</summary>
    public static int RenderBench(Engine engine) => IndexOrAdd(engine, RenderBenchName, RenderBenchScene.Build);

    /// <summary>Build index of the render benchmark's battle scene, added on first use.</summary>
    public static int BattleBench(Engine engine) => IndexOrAdd(engine, BattleBenchName, BattleRenderScene.Build);

    private static int IndexOrAdd(Engine engine, string name, Action<Scene> build)
    {
        int index = engine.Scenes.IndexOf(name);
        return index >= 0 ? index : engine.Scenes.AddToBuildList(new SceneDefinition(name, build));
    }
}
