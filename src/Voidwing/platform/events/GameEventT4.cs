/*
 * Delivers four values to the listeners in turn.
 */
namespace Voidwing.Platform;

/// <summary>Event with 4 argument(s).</summary>
public sealed class GameEvent<T1, T2, T3, T4> : GameEventCore<Action<T1, T2, T3, T4>>
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        // Snapshot is read once, so a listener removed mid-loop is still called this time.
        foreach (var listener in Snapshot)
        {
            try { listener(a1, a2, a3, a4); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
