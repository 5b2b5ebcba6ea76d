namespace Voidwing.Platform;

/// <summary>
/// Where the game keeps its files: $VOIDWING_DATA_DIR if set, else $XDG_DATA_HOME/voidwing, else
/// ~/.local/share/voidwing (the platform's application-data folder elsewhere).
/// </summary>
public static class DataDirectory
{
    public const string OverrideVariable = "VOIDWING_DATA_DIR";

    public static string Resolve()
    {
        string? overridden = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "voidwing");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "voidwing");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Voidwing");
    }
}
