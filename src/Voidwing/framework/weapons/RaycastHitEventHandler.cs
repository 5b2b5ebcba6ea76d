/*
 * Calls the listeners one by one, catching and reporting each exception so the remaining listeners
 * still run.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Listeners of a ray hit.</summary>
public sealed class RaycastHitEventHandler : GameEventCore<Action<RaycastHit>>
{
    public void Invoke(RaycastHit hit)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(hit); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
