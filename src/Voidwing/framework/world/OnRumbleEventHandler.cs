/*
 * Calls each listener in the base event's snapshot with one level.
 */
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>Listeners of the frame's mixed rumble level.</summary>
public sealed class OnRumbleEventHandler : GameEventCore<Action<float>>
{
    public void Invoke(float level)
    {
        foreach (var listener in Snapshot)
        {
            // Caught per listener, so one that throws is reported and the rest still run.
            try { listener(level); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
