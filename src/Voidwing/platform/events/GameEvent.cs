/*
 * Calls its listeners one after another, catching what each throws so later ones still run.
 */
namespace Voidwing.Platform;

/// <summary>Event with no arguments.</summary>
public sealed class GameEvent : GameEventCore<Action>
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
