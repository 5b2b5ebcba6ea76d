/*
 * Delivers three values to the listeners in turn.
 */
namespace Voidwing.Platform;

/// <summary>Event with 3 argument(s).</summary>
public sealed class GameEvent<T1, T2, T3> : GameEventCore<Action<T1, T2, T3>>
{
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        foreach (var listener in Snapshot)
        {
            // Caught per listener: if the second of three throws, the third still runs.
            try { listener(a1, a2, a3); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
