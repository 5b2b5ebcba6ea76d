using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Listeners of an event that passes a trackable.</summary>
public sealed class TrackableEventHandler : GameEventCore<Action<Trackable>>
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
