namespace Voidwing.Platform;

/// <summary>
/// Listener list shared by the event types. Listeners are invoked in order of registration over a snapshot:
/// adding or removing listeners during an invocation affects the next invocation only.
/// The snapshot is an immutable array replaced on change, so invoking allocates nothing.
/// </summary>
public abstract class GameEventCore<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] listeners = Array.Empty<TDelegate>();

    public int ListenerCount => listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[listeners.Length + 1];
        Array.Copy(listeners, next, listeners.Length);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last registration of the listener, if any.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return;
        var next = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, listeners.Length - index - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<TDelegate>();

    protected TDelegate[] Snapshot => listeners;

    protected static void Report(Exception e, TDelegate listener)
    {
        Log.Error("Event listener " + (listener.Method.DeclaringType?.Name ?? "?") + "." + listener.Method.Name + " threw: " + e.Message);
    }
}
