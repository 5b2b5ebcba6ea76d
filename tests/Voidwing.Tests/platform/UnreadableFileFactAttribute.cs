namespace Voidwing.Tests.Platform;

/// <summary>A fact that needs a file the process cannot read; skipped where permissions do not block reads (root).</summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public UnreadableFileFactAttribute()
    {
        if (OperatingSystem.IsWindows()) { Skip = "File modes do not block reads on Windows."; return; }
        string probe = Path.Combine(Path.GetTempPath(), "voidwing-mode-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.SetUnixFileMode(probe, UnixFileMode.None);
            try
            {
                File.ReadAllText(probe);
                Skip = "Running as root (or on a file system that ignores modes): a file with mode 000 is still readable.";
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        finally
        {
            File.Delete(probe);
        }
    }
}
