/*
 * Checks both sources of the data folder: an environment variable when it is set, otherwise the
 * product name. The variable names contain a fresh GUID, so no value from the machine or another
 * test can interfere.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class DataDirectoryTests
{
    [Fact]
    public void The_override_variable_named_by_the_host_wins()
    {
        string variable = "VOIDWING_TEST_DATA_" + Guid.NewGuid().ToString("N");
        string dir = Path.Combine(Path.GetTempPath(), "data-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(variable, dir);
        try
        {
            Assert.Equal(Path.GetFullPath(dir), DataDirectory.Resolve(variable, "Product"));
        }
        finally
        {
            // Environment variables belong to the whole process; setting null deletes this one
            // even when the assertion fails.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void Without_the_override_the_folder_is_named_after_the_product()
    {
        string variable = "VOIDWING_TEST_UNSET_" + Guid.NewGuid().ToString("N");
        string resolved = DataDirectory.Resolve(variable, "Voidwing");
        // The folder name is lower case on Linux and FreeBSD and keeps the product's spelling
        // elsewhere.
        string expected = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "voidwing" : "Voidwing";
        Assert.Equal(expected, Path.GetFileName(resolved));
        Assert.True(Path.IsPathRooted(resolved));
    }
}
