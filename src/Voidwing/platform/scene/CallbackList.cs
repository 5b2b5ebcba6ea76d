namespace Voidwing.Platform;

/// <summary>
/// Components that receive one per-frame callback, sorted by (execution order, creation sequence).
/// Each component keeps its index in the list, so a removal only clears its entry, leaving a hole. Holes are
/// skipped by walks, refilled by additions that belong exactly there (a pooled object coming back takes its old
/// place) and compacted once they make up a quarter of the list. Safe to change while it is walked: additions
/// wait until the walk ends.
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
    private const int PrefetchAhead = 8;

    private readonly Kind kind;
    private readonly List<Component?> items = new();
    private readonly List<Component> pending = new();
    private int walking;
    private int holes;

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
        items[slot] = null;
        holes++;
        if (walking == 0) CompactIfSparse();
    }

    public void Walk(Action<Component> call)
    {
        walking++;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (i + PrefetchAhead < items.Count) Prefetch(items[i + PrefetchAhead]);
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

    // Starts loading a component that the walk reaches shortly, so its first touch is not a full memory stall.
    private static unsafe void Prefetch(Component? c)
    {
        if (c == null || !System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(*(void**)System.Runtime.CompilerServices.Unsafe.AsPointer(ref c));
    }

    private void Settle()
    {
        for (int i = 0; i < pending.Count; i++) Insert(pending[i]);
        pending.Clear();
        CompactIfSparse();
    }

    private void CompactIfSparse()
    {
        if (holes <= 16 || holes * 4 < items.Count) return;
        int write = 0;
        for (int read = 0; read < items.Count; read++)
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
    }

    // Into the hole just before its place when there is one, else inserted (shifting the entries after it).
    private void Insert(Component c)
    {
        int index = UpperBound(c);
        if (index > 0 && items[index - 1] == null)
        {
            items[index - 1] = c;
            holes--;
            SetSlot(c, index - 1);
            return;
        }
        items.Insert(index, c);
        // Additions during a walk mostly refill holes, which stay under a quarter of the list: room for them grows
        // with the list, not later at a new high of objects coming back in one frame.
        pending.EnsureCapacity(items.Count / 4 + 16);
        for (int i = index; i < items.Count; i++)
        {
            var e = items[i];
            if (e != null) SetSlot(e, i);
        }
    }

    // First index after every entry that sorts at or before c; holes do not count.
    private int UpperBound(Component c)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            int m = mid;
            while (m >= lo && items[m] == null) m--;
            if (m < lo || Compare(items[m]!, c) <= 0) lo = mid + 1;
            else hi = m;
        }
        return lo;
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

    private static int Compare(Component a, Component b)
    {
        int byOrder = a.Order.CompareTo(b.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }
}
