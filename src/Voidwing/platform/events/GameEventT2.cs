/*
 * Passes the same two values to each listener; exceptions go to Report and never reach the caller.
 */
namespace Voidwing.Platform;

/// <summary>Event with 2 argument(s).</summary>
public sealed class GameEvent<T1, T2> : GameEventCore<Action<T1, T2>>
{
    public void Invoke(T1 a1, T2 a2)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(a1, a2); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
