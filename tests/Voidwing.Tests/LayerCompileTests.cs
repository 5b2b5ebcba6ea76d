/*
 * Proves the layer boundary by running a real compiler. The test writes a project and two source
 * files into a fresh temp folder, Build runs the dotnet command there and returns its exit code
 * with its combined output, and the error lines are then checked. The folder is deleted whether
 * the checks pass or throw.
 */
using System.Diagnostics;

namespace Voidwing.Tests;

/// <summary>
/// Builds a throw-away project that sees only the platform, as the platform project does, with one file that uses a
/// platform type and one that uses a framework type: the compiler must refuse exactly the framework use.
/// </summary>
[Collection(LayerProbeCollection.Name)]
public class LayerCompileTests
{
    [Fact]
    public void Code_that_sees_only_the_platform_cannot_use_a_framework_type()
    {
        string dir = Path.Combine(Path.GetTempPath(), "voidwing-layer-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string platform = typeof(Voidwing.Platform.Component).Assembly.Location;
            File.WriteAllText(Path.Combine(dir, "Probe.csproj"), $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <PropertyGroup>
                    <TargetFramework>net10.0</TargetFramework>
                    <Nullable>enable</Nullable>
                    <ImplicitUsings>enable</ImplicitUsings>
                  </PropertyGroup>
                  <ItemGroup>
                    <Reference Include="Voidwing.Platform" HintPath="{platform}" />
                  </ItemGroup>
                </Project>
                """);
            File.WriteAllText(Path.Combine(dir, "UsesPlatform.cs"), """
                namespace Voidwing.Platform;
                public class UsesPlatform : Component { public Transform? Anchor; }
                """);
            File.WriteAllText(Path.Combine(dir, "UsesFramework.cs"), """
                namespace Voidwing.Platform;
                public class UsesFramework : Component { public Kelm.Corvane.Vehicle? Ship; }
                """);

            var (exitCode, output) = Build(dir);

            Assert.NotEqual(0, exitCode);
            // Build tools can print one error several times, so repeated lines are dropped before
            // the checks.
            var errors = output.Split('\n').Where(l => l.Contains(": error ")).Distinct().ToArray();
            Assert.NotEmpty(errors);
            Assert.All(errors, e => Assert.Contains("UsesFramework.cs", e));
            // CS0246 and CS0234 both report a type or namespace name that cannot be found, so a
            // failure of another kind, such as a syntax error, does not pass as a refusal.
            Assert.All(errors, e => Assert.Matches("error CS0246|error CS0234", e));
            Assert.Contains(errors, e => e.Contains("Kelm"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int ExitCode, string Output) Build(string dir)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its child processes; using it keeps
        // the probe on the same host, with the PATH lookup as fallback.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        // Without node reuse no MSBuild worker stays behind after the build to hold on to the temp
        // folder.
        foreach (string a in new[] { "build", "-nologo", "-v:q", "-nodeReuse:false", "-p:TreatWarningsAsErrors=false" }) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(info)!;
        // Both streams are drained while the build runs; a full pipe that nobody reads would block
        // the child until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the probe build did not finish within 120 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
