/*
 * Checks the layer order from several sides: the references recorded in the compiled assemblies,
 * the references and packages declared in the project files, and the assemblies allowed to see
 * internals. The per-layer tests run once for each rank in GameLayer.All, while one further test
 * walks all project files under src.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;

namespace Voidwing.Tests;

/// <summary>Layers point one way: each project references only the one below, each assembly only lower ones.</summary>
public class LayerReferenceTests
{
    public static TheoryData<int> Ranks() => new(GameLayer.All.Select(l => l.Rank));

    [Theory]
    [MemberData(nameof(Ranks))]
    public void A_layer_assembly_references_no_higher_layer(int rank)
    {
        var layer = GameLayer.All[rank];
        // The C# compiler records only assemblies the code really uses, so this set shows actual
        // use, where the project file shows what is declared.
        var referenced = layer.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToHashSet();
        foreach (var other in GameLayer.All.Where(o => o.Rank >= rank))
            Assert.DoesNotContain(other.AssemblyName, referenced);
        Assert.DoesNotContain("Raylib-cs", referenced);
        if (rank > 0) Assert.DoesNotContain("Jitter2", referenced);
        // The layer right below is really used (the split is not an empty shell).
        if (rank > 0) Assert.Contains(GameLayer.All[rank - 1].AssemblyName, referenced);
    }

    [Theory]
    [MemberData(nameof(Ranks))]
    public void A_layer_project_references_only_the_project_below_and_only_the_platform_has_packages(int rank)
    {
        var layer = GameLayer.All[rank];
        var project = XDocument.Load(RepositoryFiles.PathOf(layer.ProjectPath));
        var references = project.Descendants("ProjectReference")
            .Select(r => Path.GetFileName(r.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToArray();
        string[] expected = rank == 0 ? Array.Empty<string>() : new[] { GameLayer.All[rank - 1].ProjectFileName };
        // The whole list is compared, so an extra or repeated reference fails too. Rank 2, for
        // example, must list exactly Kelm.Framework.csproj, and rank 0 must list nothing.
        Assert.Equal(expected, references);

        var packages = project.Descendants("PackageReference").Select(p => p.Attribute("Include")!.Value).ToArray();
        Assert.Equal(rank == 0 ? new[] { "Jitter2" } : Array.Empty<string>(), packages);
    }

    [Fact]
    public void Every_project_reference_in_the_source_tree_points_down()
    {
        var rankOf = GameLayer.All.ToDictionary(l => l.ProjectFileName, l => l.Rank);
        foreach (var file in Directory.EnumerateFiles(RepositoryFiles.PathOf("src"), "*.csproj", SearchOption.AllDirectories))
        {
            string name = Path.GetFileName(file);
            // The desktop executable sits above every layer.
            int rank = rankOf.TryGetValue(name, out int r) ? r : int.MaxValue;
            // A project outside the table gets int.MaxValue and may reference any layer, but no
            // other unlisted project, because the target must be found in the table. Framework,
            // rank 1, may reference only rank 0.
            foreach (var reference in XDocument.Load(file).Descendants("ProjectReference"))
            {
                string target = Path.GetFileName(reference.Attribute("Include")!.Value.Replace('\\', '/'));
                Assert.True(rankOf.TryGetValue(target, out int targetRank) && targetRank < rank,
                    name + " references " + target + ", which is not a lower layer");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Ranks))]
    public void No_layer_opens_its_internals_to_another_layer(int rank)
    {
        // A layer with no such attribute gives an empty sequence and passes.
        var friends = GameLayer.All[rank].Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName);
        foreach (string friend in friends) Assert.Contains(friend, new[] { "Voidwing.Tests", "Voidwing.Bench" });
    }
}
