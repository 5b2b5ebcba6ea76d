namespace Voidwing.Platform;

/// <summary>
/// Where an application keeps its files: the directory in the override variable if set, else
/// $XDG_DATA_HOME/&lt;product in lower case&gt;, else ~/.local/share/&lt;product in lower case&gt; on Linux and FreeBSD;
/// the platform's local application-data folder /&lt;product&gt; elsewhere.
/// </summary>
public static class DataDirectory
{
    public static string Resolve(string overrideVariable, string productName)
    {
        string? overridden = string.IsNullOrEmpty(overrideVariable) ? null : Environment.GetEnvironmentVariable(overrideVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string folder = productName.ToLowerInvariant();
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folder);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", folder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), productName);
    }
}
