/*
 * Passes one value to the listeners synchronously, returning only after the last has run.
 */
namespace Voidwing.Platform;

/// <summary>Event with 1 argument(s).</summary>
public sealed class GameEvent<T1> : GameEventCore<Action<T1>>
{
    public void Invoke(T1 a1)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(a1); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
