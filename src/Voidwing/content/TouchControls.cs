/*
 * Read-only bundle that TouchControlsLayout.Build returns once the widgets are placed and wired,
 * so callers reach them without searching the canvas; the target-cycle button is not among them
 * and is found by name through TouchControlsLayout.CycleTargetButton.
 */
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The widgets of the level's touch interface, as laid out by <see cref="TouchControlsLayout"/>.</summary>
public sealed class TouchControls
{
    public TouchControls(Canvas canvas, Joystick stick, Slider throttle, HoldButton boost, HoldButton guns, HoldButton missiles, Button cameraView)
    {
        Canvas = canvas;
        Stick = stick;
        Throttle = throttle;
        Boost = boost;
        Guns = guns;
        Missiles = missiles;
        CameraView = cameraView;
    }

    public Canvas Canvas { get; }

    public Joystick Stick { get; }

    public Slider Throttle { get; }

    public HoldButton Boost { get; }

    public HoldButton Guns { get; }

    public HoldButton Missiles { get; }

    public Button CameraView { get; }
}
