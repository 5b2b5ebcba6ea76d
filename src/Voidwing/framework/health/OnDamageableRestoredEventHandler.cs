/*
 * Each Snapshot listener runs in its own try block, so one that throws does not stop the others.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Listeners of a damageable being restored.</summary>
public sealed class OnDamageableRestoredEventHandler : GameEventCore<Action>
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
