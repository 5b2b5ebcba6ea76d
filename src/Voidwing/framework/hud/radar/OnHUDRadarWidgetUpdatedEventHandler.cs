using Voidwing.Platform;

namespace Kelm.Corvane.Radar;

/// <summary>Listeners of a radar widget update, with the widget's target.</summary>
public sealed class OnHUDRadarWidgetUpdatedEventHandler : GameEventCore<Action<Trackable>>
{
    public void Invoke(Trackable trackable)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(trackable); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
