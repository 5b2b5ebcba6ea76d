/*
 * Sets up a headless engine with a single UI scene for the tests, and offers shortcuts for finding
 * and clicking a widget.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Ui;

/// <summary>A headless host with one 1280x720-reference canvas, built by the caller.</summary>
internal static class UiTestHost
{
    public static HeadlessHost With(Action<SceneObject> buildUnderCanvas, Vector2? screen = null)
    {
        var host = new HeadlessHost();
        // The screen size is set before the scene loads, so that the canvas is scaled for it from
        // its first frame.
        host.Engine.ScreenSize = screen ?? new Vector2(1280f, 720f);
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("UI", scene =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280f, 720f));
            buildUnderCanvas(canvas.SceneObject);
            scene.Add(canvas.SceneObject);
        }));
        host.LoadScene(0);
        host.StepFrame();
        return host;
    }

    /// <summary>Centre of a widget in screen pixels.</summary>
    public static Vector2 CenterOf(RectTransform rt) => rt.LocalToScreenPoint(rt.Rect.Center);

    /// <summary>
    /// Goes straight to the event system as pointer 0, past the input state and without stepping a
    /// frame.
    /// </summary>
    public static void Click(HeadlessHost host, Vector2 screen)
    {
        var events = UIEventSystem.Of(host.Engine);
        events.PointerDown(0, screen);
        events.PointerUp(0, screen);
    }
}
