using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Flies the player's ship as a player would, for unattended runs: it presses the touch widgets through the UI
/// pointer dispatch (stick held off centre, boost button held, throttle slider set), each with a pointer of its own
/// that it never releases. Without the widgets it writes the same virtual axes and operations directly. It waits until
/// the controls fly a ship (a pilot starting on foot boards first).
/// </summary>
[ExecutionOrder(-20)]
public sealed class ScriptedFlight : Component
{
    public const int StickPointerId = 900;
    public const int BoostPointerId = 901;

    public MobileSpacefighterControls? controls;
    public TouchControls? touchControls;
    public ScriptedFlightSettings settings = new();

    private bool pressed;

    protected override void Update()
    {
        var c = controls;
        if (c == null || c.IsDestroyed || !c.Initialized) return;
        if (!pressed)
        {
            pressed = true;
            if (touchControls != null) PressWidgets(touchControls);
            else c.SetForwardMovementInput(settings.Throttle);
        }
        if (touchControls == null)
        {
            Input.SetVirtualAxis(c.yawAxisName, settings.Stick.X);
            Input.SetVirtualAxis(c.pitchAxisName, settings.Stick.Y);
            c.SetForwardBoost(settings.Boost ? 1f : 0f);
        }
    }

    private void PressWidgets(TouchControls ui)
    {
        var events = UIEventSystem.Of(Engine);
        var stick = ui.Stick.GetComponent<RectTransform>();
        if (stick != null)
        {
            var local = stick.Rect.Center + settings.Stick * ui.Stick.Range;
            events.PointerDown(StickPointerId, stick.LocalToScreenPoint(local));
        }
        ui.Throttle.Value = settings.Throttle;
        if (settings.Boost)
        {
            var boost = ui.Boost.GetComponent<RectTransform>();
            if (boost != null) events.PointerDown(BoostPointerId, boost.LocalToScreenPoint(boost.Rect.Center));
        }
    }
}
