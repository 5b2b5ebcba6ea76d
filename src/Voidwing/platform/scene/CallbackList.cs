namespace Voidwing.Platform;

/// <summary>
/// Components that receive one per-frame callback, sorted by (execution order, creation sequence).
/// Each component keeps its index in the list, so a removal only clears its entry, leaving a hole. Holes are
/// skipped by walks, refilled by additions that belong there (a pooled object coming back takes its old place,
/// found without a search), used up by insertions that move the entries up to the nearest hole, and compacted once
/// they make up a quarter of the list. Safe to change while it is walked: additions wait until the walk ends.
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
    // Slots at or below this hold the hole the component left when it was removed (FirstHint - index).
    private const int FirstHint = -3;
    private const int HintScan = 32;
    private const int PrefetchAhead = 8;

    private readonly Kind kind;
    private readonly List<Component?> items = new();
    private readonly List<Component> pending = new();
    private readonly List<int> pendingSlots = new();
    private int walking;
    private int holes;

    public CallbackList(Kind kind)
    {
        this.kind = kind;
    }

    public int Count => items.Count - holes;

    /// <summary>Entries the list holds without growing (holes included).</summary>
    internal int Capacity => items.Capacity;

    public void Add(Component c)
    {
        int slot = Slot(c);
        if (slot == Pending || (slot >= 0 && slot < items.Count && items[slot] == c)) return;
        if (walking > 0)
        {
            pending.Add(c);
            pendingSlots.Add(slot);
            SetSlot(c, Pending);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        int slot = Slot(c);
        if (slot == Pending)
        {
            int at = pending.IndexOf(c);
            SetSlot(c, pendingSlots[at]);
            pending.RemoveAt(at);
            pendingSlots.RemoveAt(at);
            return;
        }
        if (slot < 0 || slot >= items.Count || items[slot] != c) return;
        // Remembers the hole it leaves: a pooled object coming back usually fits there again.
        SetSlot(c, FirstHint - slot);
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

    /// <summary>
    /// Calls this list's callback on each component, as <see cref="Walk"/> with <see cref="ComponentLifecycle.Call"/>
    /// does, without the delegate hops: a callback that throws is reported and the walk goes on with the next one.
    /// </summary>
    public void Run(ComponentLifecycle lifecycle)
    {
        switch (kind)
        {
            case Kind.Update: Run<UpdateCall>(lifecycle, "Update"); break;
            case Kind.LateUpdate: Run<LateUpdateCall>(lifecycle, "LateUpdate"); break;
            default: Run<FixedUpdateCall>(lifecycle, "FixedUpdate"); break;
        }
    }

    private void Run<T>(ComponentLifecycle lifecycle, string name) where T : struct, ICallback
    {
        walking++;
        try
        {
            int i = 0;
            Component? current = null;
            while (i < items.Count)
            {
                try
                {
                    for (; i < items.Count; i++)
                    {
                        if (i + PrefetchAhead < items.Count) Prefetch(items[i + PrefetchAhead]);
                        current = items[i];
                        if (current != null) default(T).Invoke(current);
                    }
                }
                catch (Exception e)
                {
                    lifecycle.Report(current!, name, e);
                    i++;
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0) Settle();
        }
    }

    private interface ICallback
    {
        void Invoke(Component c);
    }

    private struct UpdateCall : ICallback
    {
        public readonly void Invoke(Component c) => c.Update();
    }

    private struct LateUpdateCall : ICallback
    {
        public readonly void Invoke(Component c) => c.LateUpdate();
    }

    private struct FixedUpdateCall : ICallback
    {
        public readonly void Invoke(Component c) => c.FixedUpdate();
    }

    // Starts loading a component that the walk reaches shortly, so its first touch is not a full memory stall.
    private static unsafe void Prefetch(Component? c)
    {
        if (c == null || !System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(*(void**)System.Runtime.CompilerServices.Unsafe.AsPointer(ref c));
    }

    private void Settle()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            SetSlot(c, pendingSlots[i]);
            Insert(c);
        }
        pending.Clear();
        pendingSlots.Clear();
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

    // Into the hole it left when that is still its place, else into the hole just before its place, else in its
    // place with the entries up to the nearest hole moved along by one.
    private void Insert(Component c)
    {
        int hint = FirstHint - Slot(c);
        if (hint >= 0 && hint < items.Count && items[hint] == null && FitsAt(hint, c))
        {
            Fill(hint, c);
            return;
        }
        int index = UpperBound(c);
        if (index > 0 && items[index - 1] == null)
        {
            Fill(index - 1, c);
            return;
        }
        if (holes > 0 && ShiftIntoHole(index, c)) return;
        // Room for a third more than now: holes are mostly refilled, so the list grows by new highs of live
        // components, which a battle reaches long after its start; better early than in the middle of it.
        items.EnsureCapacity(items.Count + items.Count / 3 + 16);
        items.Insert(index, c);
        // Additions during a walk mostly refill holes, which stay under a quarter of the list: room for them grows
        // with the list's room, so only when the list itself grows, not later at a new high of objects coming back
        // in one frame.
        pending.EnsureCapacity(items.Capacity / 4 + 16);
        pendingSlots.EnsureCapacity(items.Capacity / 4 + 16);
        for (int i = index; i < items.Count; i++)
        {
            var e = items[i];
            if (e != null) SetSlot(e, i);
        }
    }

    private void Fill(int hole, Component c)
    {
        items[hole] = c;
        holes--;
        SetSlot(c, hole);
    }

    // Whether the hole at index lies between the nearest entries that sort before and after c (looked for nearby only).
    private bool FitsAt(int index, Component c)
    {
        int i = index - 1;
        for (int seen = 0; i >= 0 && items[i] == null; i--)
        {
            if (++seen > HintScan) return false;
        }
        if (i >= 0 && Compare(items[i]!, c) > 0) return false;
        int j = index + 1;
        for (int seen = 0; j < items.Count && items[j] == null; j++)
        {
            if (++seen > HintScan) return false;
        }
        return j >= items.Count || Compare(items[j]!, c) > 0;
    }

    // Makes room at index (just after a taken entry) by moving the entries between it and the nearest hole by one,
    // when that moves fewer entries than an insertion would.
    private bool ShiftIntoHole(int index, Component c)
    {
        int count = items.Count;
        int right = index;
        while (right < count && items[right] != null) right++;
        int left = index - 2;
        while (left >= 0 && items[left] != null) left--;
        int rightMoves = right < count ? right - index : int.MaxValue;
        int leftMoves = left >= 0 ? index - 1 - left : int.MaxValue;
        if (rightMoves <= leftMoves && rightMoves < count - index)
        {
            for (int k = right; k > index; k--)
            {
                var e = items[k - 1]!;
                items[k] = e;
                SetSlot(e, k);
            }
            Fill(index, c);
            return true;
        }
        if (leftMoves < count - index)
        {
            for (int k = left; k < index - 1; k++)
            {
                var e = items[k + 1]!;
                items[k] = e;
                SetSlot(e, k);
            }
            Fill(index - 1, c);
            return true;
        }
        return false;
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
