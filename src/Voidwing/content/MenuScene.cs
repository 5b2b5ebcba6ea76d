using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Builds the menu scene (build index 0).</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Menu");
    }
}
