namespace Voidwing.Platform;

/// <summary>
/// Components that receive one per-frame callback, sorted by (execution order, creation sequence).
/// Safe to change while it is walked: additions wait until the walk ends, removals leave a hole that is compacted.
/// Each component keeps its index in the list, so a removal finds its entry at once.
/// </summary>
internal sealed class CallbackList
{
    public enum Kind
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    private const int Pending = -2;
    private static readonly Comparison<Component> ByOrder = Compare;

    private readonly Kind kind;
    private readonly List<Component?> items = new();
    private readonly List<Component> pending = new();
    private readonly List<Component> merge = new();
    private int walking;
    private int holes;
    private int firstHole = int.MaxValue;

    public CallbackList(Kind kind)
    {
        this.kind = kind;
    }

    public int Count => items.Count - holes;

    public void Add(Component c)
    {
        int slot = Slot(c);
        if (slot == Pending || (slot >= 0 && slot < items.Count && items[slot] == c)) return;
        if (walking > 0)
        {
            SetSlot(c, Pending);
            pending.Add(c);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        int slot = Slot(c);
        if (slot == Pending)
        {
            pending.Remove(c);
            SetSlot(c, -1);
            return;
        }
        if (slot < 0 || slot >= items.Count || items[slot] != c) return;
        SetSlot(c, -1);
        if (walking > 0)
        {
            items[slot] = null;
            holes++;
            if (slot < firstHole) firstHole = slot;
            return;
        }
        items.RemoveAt(slot);
        Renumber(slot);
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

    // Compacts from the first hole and merges the pending additions in one pass over the tail that changed.
    private void Settle()
    {
        if (holes > 0)
        {
            int write = firstHole;
            for (int read = firstHole; read < items.Count; read++)
            {
                var c = items[read];
                if (c == null) continue;
                if (write != read)
                {
                    items[write] = c;
                    SetSlot(c, write);
                }
                write++;
            }
            items.RemoveRange(write, items.Count - write);
            holes = 0;
            firstHole = int.MaxValue;
        }
        if (pending.Count == 0) return;
        if (pending.Count == 1)
        {
            Insert(pending[0]);
            pending.Clear();
            return;
        }
        pending.Sort(ByOrder);
        int from = UpperBound(pending[0]);
        merge.Clear();
        int a = from, b = 0;
        while (a < items.Count || b < pending.Count)
        {
            if (b >= pending.Count || (a < items.Count && Compare(items[a]!, pending[b]) <= 0)) merge.Add(items[a++]!);
            else merge.Add(pending[b++]);
        }
        items.RemoveRange(from, items.Count - from);
        for (int i = 0; i < merge.Count; i++) items.Add(merge[i]);
        merge.Clear();
        pending.Clear();
        Renumber(from);
    }

    private void Insert(Component c)
    {
        int index = UpperBound(c);
        items.Insert(index, c);
        Renumber(index);
    }

    // First index whose entry sorts after c (the list has no holes here).
    private int UpperBound(Component c)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(items[mid]!, c) <= 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Renumber(int from)
    {
        for (int i = from; i < items.Count; i++) SetSlot(items[i]!, i);
    }

    private int Slot(Component c) => kind switch
    {
        Kind.Update => c.UpdateSlot,
        Kind.LateUpdate => c.LateUpdateSlot,
        _ => c.FixedUpdateSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case Kind.Update: c.UpdateSlot = slot; break;
            case Kind.LateUpdate: c.LateUpdateSlot = slot; break;
            default: c.FixedUpdateSlot = slot; break;
        }
    }

    private static int Compare(Component? a, Component? b)
    {
        int byOrder = a!.Order.CompareTo(b!.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }
}
