using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

/// <summary>Builds a host with a one-scene build list for tests.</summary>
internal static class TestScenes
{
    public static HeadlessHost HostWith(Action<Scene> build, PreferenceStore? preferences = null)
    {
        var host = new HeadlessHost(preferences);
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", build));
        host.LoadScene(0);
        return host;
    }
}
