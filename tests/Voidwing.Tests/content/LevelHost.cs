using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>A headless engine with the game's build list, started in the level or the menu scene.</summary>
internal static class LevelHost
{
    /// <summary>
    /// Starts a host; the chosen control scheme is touch unless another (or none, for the platform's) is given. The
    /// settings live in <paramref name="settings"/> when given (to carry them across hosts), else in memory.
    /// </summary>
    public static HeadlessHost Start(int sceneIndex = GameSetup.LevelSceneIndex, Action<Engine>? before = null,
        ControlScheme? scheme = ControlScheme.Touch, PreferenceStore? store = null, PreferenceStore? settings = null)
    {
        var host = new HeadlessHost(store);
        var gameSettings = GameSettings.Install(host.Engine, settings ?? PreferenceStore.InMemory());
        if (scheme != null) gameSettings.ControlScheme = (int)scheme.Value;
        host.Engine.ScreenSize = new System.Numerics.Vector2(1280f, 720f);
        HouseAdverts.Install(host.Engine, seed: 1);
        GameSetup.Configure(host.Engine);
        before?.Invoke(host.Engine);
        host.LoadScene(sceneIndex);
        host.StepFrame();
        return host;
    }

    public static SceneObject PlayerShip(HeadlessHost host)
        => host.Engine.Scenes.Find(MobileSpacefighterControls.PlayerVehicleName) ?? throw new InvalidOperationException("no PlayerVehicle");

    public static T One<T>(HeadlessHost host) where T : class
        => host.Engine.Scenes.FindComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);
}
