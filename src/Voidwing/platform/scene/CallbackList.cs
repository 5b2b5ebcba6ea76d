namespace Voidwing.Platform;

/// <summary>
/// Components that receive one per-frame callback, sorted by (execution order, creation sequence).
/// Safe to change while it is walked: additions wait until the walk ends, removals leave a hole that is compacted.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> items = new();
    private readonly List<Component> pending = new();
    private int walking;
    private bool hasHoles;

    public int Count => items.Count - (hasHoles ? items.Count(i => i == null) : 0);

    public void Add(Component c)
    {
        if (walking > 0) { pending.Add(c); return; }
        Insert(c);
    }

    public void Remove(Component c)
    {
        int pendingIndex = pending.IndexOf(c);
        if (pendingIndex >= 0) { pending.RemoveAt(pendingIndex); return; }
        int index = IndexOf(c);
        if (index < 0) return;
        if (walking > 0) { items[index] = null; hasHoles = true; }
        else items.RemoveAt(index);
    }

    public void Walk(Action<Component> call)
    {
        walking++;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c != null) call(c);
            }
        }
        finally
        {
            walking--;
            if (walking == 0) Settle();
        }
    }

    private void Settle()
    {
        if (hasHoles)
        {
            items.RemoveAll(static c => c == null);
            hasHoles = false;
        }
        if (pending.Count > 0)
        {
            foreach (var c in pending) Insert(c);
            pending.Clear();
        }
    }

    private void Insert(Component c)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(items[mid]!, c) <= 0) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, c);
    }

    private int IndexOf(Component c)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = items[mid];
            if (m == null)
            {
                // Holes break the ordering assumption; fall back to a scan.
                return items.IndexOf(c);
            }
            if (Compare(m, c) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo < items.Count && items[lo] == c ? lo : items.IndexOf(c);
    }

    private static int Compare(Component a, Component b)
    {
        int byOrder = a.Order.CompareTo(b.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }
}
