using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Switches objects and raises events by platform when enabled: the mobile objects are active exactly on a mobile
/// platform; then the mobile or the desktop event fires.
/// </summary>
public class PlatformChecker : Component
{
    /// <summary>Kept for scene content; it has no effect.</summary>
    public bool includeEditor = true;

    public List<SceneObject> mobileActivationObjects = new();
    public GameEvent onEnabledMobilePlatform = new();
    public GameEvent onEnabledPCPlatform = new();

    public bool IsMobilePlatform => Engine.IsMobilePlatform;

    public bool IsPCPlatform
    {
        get
        {
            var name = RunningPlatformName;
            return name.Contains("Windows", StringComparison.Ordinal) || name.Contains("OSX", StringComparison.Ordinal)
                || name.Contains("Linux", StringComparison.Ordinal) || name.Contains("WebGL", StringComparison.Ordinal);
        }
    }

    /// <summary>The running platform's name ("WindowsPlayer", "OSXPlayer", "LinuxPlayer", "Android", ...).</summary>
    protected virtual string RunningPlatformName
    {
        get
        {
            if (IsMobilePlatform) return OperatingSystem.IsIOS() ? "IPhonePlayer" : "Android";
            if (OperatingSystem.IsWindows()) return "WindowsPlayer";
            if (OperatingSystem.IsMacOS()) return "OSXPlayer";
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return "LinuxPlayer";
            if (OperatingSystem.IsBrowser()) return "WebGLPlayer";
            return "Unknown";
        }
    }

    protected override void OnEnable()
    {
        bool mobile = IsMobilePlatform;
        for (int i = 0; i < mobileActivationObjects.Count; i++)
        {
            var o = mobileActivationObjects[i];
            if (o != null && !o.IsDestroyed) o.SetActive(mobile);
        }
        if (mobile) onEnabledMobilePlatform.Invoke();
        if (IsPCPlatform) onEnabledPCPlatform.Invoke();
    }
}
