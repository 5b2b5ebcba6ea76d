/*
 * Lists the four game layers, lowest first, tying each project file to the compiled assembly
 * reached through one of its types.
 */
using System.Reflection;

namespace Voidwing.Tests;

/// <summary>One layer of the game: its project, its assembly and its place, lowest first.</summary>
internal sealed record GameLayer(int Rank, string ProjectPath, Assembly Assembly)
{
    /// <summary>
    /// Each rank must equal its entry's index, since the layer tests read All[rank] and All[rank -
    /// 1].
    /// </summary>
    public static IReadOnlyList<GameLayer> All { get; } = new[]
    {
        new GameLayer(0, "src/Voidwing/platform/Voidwing.Platform.csproj", typeof(Voidwing.Platform.Component).Assembly),
        new GameLayer(1, "src/Voidwing/framework/Kelm.Framework.csproj", typeof(Kelm.Corvane.Vehicle).Assembly),
        new GameLayer(2, "src/Voidwing/game/Voidwing.Game.csproj", typeof(LevelController).Assembly),
        new GameLayer(3, "src/Voidwing/content/Voidwing.Content.csproj", typeof(Voidwing.Content.GameSetup).Assembly),
    };

    public string AssemblyName => Assembly.GetName().Name!;

    public string ProjectFileName => Path.GetFileName(ProjectPath);

    public override string ToString() => AssemblyName;
}
