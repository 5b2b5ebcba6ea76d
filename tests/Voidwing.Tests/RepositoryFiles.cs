namespace Voidwing.Tests;

/// <summary>Paths in the source tree the tests were built from.</summary>
internal static class RepositoryFiles
{
    /// <summary>The folder holding Voidwing.slnx, found upwards from the test assembly.</summary>
    public static string Root { get; } = FindRoot();

    public static string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Voidwing.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Voidwing.slnx is not above " + AppContext.BaseDirectory);
    }
}
