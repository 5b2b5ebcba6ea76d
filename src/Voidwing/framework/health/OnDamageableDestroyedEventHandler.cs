/*
 * Invoke calls the Snapshot listeners in turn; an exception in one is reported and the next still
 * runs.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Listeners of a damageable being destroyed.</summary>
public sealed class OnDamageableDestroyedEventHandler : GameEventCore<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot)
        {
            try { listener(); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
