using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// On the menu: after <see cref="idleSeconds"/> unscaled seconds without input while the main panel shows (and no
/// advert is on screen), starts the attract mode.
/// </summary>
public sealed class AttractIdleWatcher : Component
{
    public const float DefaultIdleSeconds = 30f;

    public float idleSeconds = DefaultIdleSeconds;

    /// <summary>The menu's panels; the demo starts only from the main panel.</summary>
    public MainMenuButtonController? panels;

    private double idle;

    /// <summary>Unscaled seconds since the last input.</summary>
    public double IdleTime => idle;

    /// <summary>Adds the watcher to the menu scene.</summary>
    public static AttractIdleWatcher Add(Scene scene, MainMenuButtonController panels)
    {
        var watcher = scene.CreateObject("AttractIdle").AddComponent<AttractIdleWatcher>();
        watcher.panels = panels;
        return watcher;
    }

    protected override void Update()
    {
        if (InputActivity.Any(Input) || !Idle())
        {
            idle = 0d;
            return;
        }
        idle += Time.UnscaledDeltaTime;
        if (idle < idleSeconds) return;
        idle = 0d;
        AttractSession.Of(Engine).Start();
    }

    /// <summary>The menu waits on its main panel, with no advert showing and no scene about to load.</summary>
    private bool Idle()
    {
        if (panels != null && panels.currentLevel != MenuScene.MainPanel) return false;
        if (Engine.Services.Get<LocalAdService>()?.IsShowing == true) return false;
        return !Engine.Scenes.HasPendingLoad;
    }
}
