using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Builds the level scene (build index 1).</summary>
public static class LevelScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Level");
    }
}
