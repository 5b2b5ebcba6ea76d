using System.Buffers;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Collects the triggerables of the modules mounted on a vehicle and addresses them by trigger index (0 the guns,
/// 1 the missiles). Trigger groups assign an index to every adopted triggerable; one group is selected at a time,
/// and a fresh manager has one group, group 0, selected. Sequential triggers take over an index and fire its
/// triggerables one at a time in rotation.
/// Changing the selected group or an assignment while indexes are held hands the held indexes over: triggerables
/// that no longer answer to a held index are stopped, and those that now do are started.
/// </summary>
public class TriggerablesManager : ModuleManager
{
    private const int Unassigned = int.MinValue;

    /// <summary>Sequential triggers, each taking over one trigger index.</summary>
    public List<Trigger> triggers = new();

    /// <summary>Triggerables adopted at creation even though no module mount reports them.</summary>
    public List<Triggerable> startingTriggerables = new();

    /// <summary>The adopted triggerables, in adoption order.</summary>
    public List<MountedTriggerable> mountedTriggerables = new();

    /// <summary>The trigger indexes currently held, each at most once.</summary>
    public List<int> triggeredIndexes = new(4);

    /// <summary>When false, start and fire-once requests are ignored.</summary>
    public bool triggeringEnabled = true;

    public int numGroups;

    /// <summary>The selected trigger group, -1 for none.</summary>
    public int selectedTriggerGroupIndex = -1;

    // Each adopted triggerable's index in the selected group before an assignment change.
    private readonly List<int> valuesBeforeChange = new();

    public TriggerablesManager()
    {
        loadUnmountedModules = true;
    }

    /// <summary>Writing false also releases every trigger.</summary>
    public bool TriggeringEnabled
    {
        get => triggeringEnabled;
        set
        {
            triggeringEnabled = value;
            if (!value) StopTriggeringAll();
        }
    }

    public int NumGroups => numGroups;

    public int SelectedTriggerGroupIndex => selectedTriggerGroupIndex;

    protected override void Awake()
    {
        AddTriggerGroup();
        base.Awake();
        foreach (var triggerable in startingTriggerables)
        {
            if (triggerable.IsAlive()) CreateMountedTriggerable(triggerable);
        }
    }

    public override void OnModuleMounted(Module module)
    {
        var triggerable = module.GetComponent<Triggerable>();
        if (triggerable == null || triggerable.ManagedLocally || IndexOf(triggerable) >= 0) return;
        CreateMountedTriggerable(triggerable);
    }

    /// <summary>Drops the module's triggerable; it releases its own trigger when the module is deactivated.</summary>
    public override void OnModuleUnmounted(Module module)
    {
        var triggerable = module.GetComponent<Triggerable>();
        if (triggerable == null) return;
        int index = IndexOf(triggerable);
        if (index >= 0) mountedTriggerables.RemoveAt(index);
    }

    public override void DeactivateModuleManager()
    {
        base.DeactivateModuleManager();
        StopTriggeringAll();
    }

    /// <summary>Adopts a triggerable with its default trigger index in every existing group.</summary>
    public virtual void CreateMountedTriggerable(Triggerable triggerable)
    {
        var mounted = new MountedTriggerable(triggerable);
        for (int g = 0; g < numGroups; g++) mounted.triggerValuesByGroup.Add(triggerable.DefaultTriggerIndex);
        mountedTriggerables.Add(mounted);
    }

    /// <summary>Fires every triggerable assigned to the index once; sequential triggers play no part.</summary>
    public virtual void TriggerOnce(int triggerIndex)
    {
        if (!triggeringEnabled || selectedTriggerGroupIndex == -1) return;
        Walk(triggerIndex, all: false, Request.Once);
    }

    /// <summary>
    /// Marks the index held. A sequential trigger on the index takes it over; otherwise every triggerable assigned
    /// to it in the selected group is started.
    /// </summary>
    public void StartTriggeringAtIndex(int triggerIndex)
    {
        if (!triggeringEnabled || selectedTriggerGroupIndex == -1) return;
        if (!SetSequential(triggerIndex, true)) Walk(triggerIndex, all: false, Request.Start);
        if (!triggeredIndexes.Contains(triggerIndex)) triggeredIndexes.Add(triggerIndex);
    }

    /// <summary>Stops every triggerable assigned to the index in the selected group, also while triggering is disabled.</summary>
    public void StopTriggeringAtIndex(int triggerIndex)
    {
        if (selectedTriggerGroupIndex == -1) return;
        Walk(triggerIndex, all: false, Request.Stop);
        SetSequential(triggerIndex, false);
        triggeredIndexes.Remove(triggerIndex);
    }

    /// <summary>Stops every adopted triggerable and releases every held index.</summary>
    public void StopTriggeringAll()
    {
        if (selectedTriggerGroupIndex == -1) return;
        Walk(0, all: true, Request.Stop);
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i] != null) triggers[i].isTriggering = false;
        }
        triggeredIndexes.Clear();
    }

    public bool IsTriggering(int triggerIndex) => triggeredIndexes.Contains(triggerIndex);

    /// <summary>Adds a group in which every adopted triggerable has its default index; selects it if none was selected.</summary>
    public void AddTriggerGroup()
    {
        BeginAssignmentChange();
        foreach (var mounted in mountedTriggerables) mounted.triggerValuesByGroup.Add(mounted.triggerable.DefaultTriggerIndex);
        numGroups++;
        if (selectedTriggerGroupIndex == -1) selectedTriggerGroupIndex = 0;
        EndAssignmentChange();
    }

    /// <summary>
    /// Removes a group. The selection stays on the same group when a lower one is removed, and is clamped to the
    /// groups left; removing the only group leaves none selected.
    /// </summary>
    public void RemoveTriggerGroup(int removeIndex)
    {
        if (removeIndex < 0 || removeIndex >= numGroups)
        {
            Log.Error("Cannot remove trigger group " + removeIndex + ": there are " + numGroups + " trigger groups.");
            return;
        }
        BeginAssignmentChange();
        foreach (var mounted in mountedTriggerables)
        {
            if (removeIndex < mounted.triggerValuesByGroup.Count) mounted.triggerValuesByGroup.RemoveAt(removeIndex);
        }
        numGroups--;
        if (removeIndex < selectedTriggerGroupIndex) selectedTriggerGroupIndex--;
        selectedTriggerGroupIndex = Math.Clamp(selectedTriggerGroupIndex, -1, numGroups - 1);
        EndAssignmentChange();
    }

    public void SetSelectedTriggerGroup(int index)
    {
        BeginAssignmentChange();
        selectedTriggerGroupIndex = Math.Clamp(index, -1, numGroups - 1);
        EndAssignmentChange();
    }

    /// <summary>Writes the index one adopted triggerable (by list position) answers to in one group.</summary>
    public void SetTriggerValue(int groupIndex, int mountedTriggerableIndex, int newTriggerValue)
    {
        if (!InRange(groupIndex, mountedTriggerableIndex, "set")) return;
        BeginAssignmentChange();
        mountedTriggerables[mountedTriggerableIndex].triggerValuesByGroup[groupIndex] = newTriggerValue;
        EndAssignmentChange();
    }

    /// <summary>The index one adopted triggerable (by list position) answers to in one group; -1 when out of range.</summary>
    public int GetTriggerValue(int groupIndex, int mountedTriggerableIndex)
    {
        if (!InRange(groupIndex, mountedTriggerableIndex, "get")) return -1;
        return mountedTriggerables[mountedTriggerableIndex].triggerValuesByGroup[groupIndex];
    }

    /// <summary>Each adopted triggerable's index in the group, in list order.</summary>
    public int[] GetTriggerValues(int groupIndex)
    {
        var values = new int[mountedTriggerables.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var list = mountedTriggerables[i].triggerValuesByGroup;
            values[i] = groupIndex >= 0 && groupIndex < list.Count ? list[groupIndex] : -1;
        }
        return values;
    }

    /// <summary>Sequential triggers: each held one fires the next triggerable assigned to its index once its interval is over.</summary>
    protected override void Update()
    {
        if (triggers.Count == 0 || selectedTriggerGroupIndex == -1) return;
        float now = Time.Time;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger == null || !trigger.isTriggering) continue;
            if (now - trigger.lastTriggeredTime > trigger.triggerInterval) FireNext(trigger, now);
        }
    }

    private void FireNext(Trigger trigger, float now)
    {
        int count = mountedTriggerables.Count;
        if (count == 0) return;
        int group = selectedTriggerGroupIndex;
        for (int step = 1; step <= count; step++)
        {
            int position = ((trigger.lastTriggeredIndex + step) % count + count) % count;
            var mounted = mountedTriggerables[position];
            if (!mounted.triggerable.IsAlive() || ValueIn(mounted, group) != trigger.triggerIndex) continue;
            trigger.lastTriggeredIndex = position;
            trigger.lastTriggeredTime = now;
            mounted.triggerable.TriggerOnce();
            return;
        }
    }

    // Sets the flag on every sequential trigger of the index; true when there is at least one.
    private bool SetSequential(int triggerIndex, bool held)
    {
        bool any = false;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger == null || trigger.triggerIndex != triggerIndex) continue;
            trigger.isTriggering = held;
            any = true;
        }
        return any;
    }

    private bool HasSequential(int triggerIndex)
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i] != null && triggers[i].triggerIndex == triggerIndex) return true;
        }
        return false;
    }

    private void BeginAssignmentChange()
    {
        valuesBeforeChange.Clear();
        for (int i = 0; i < mountedTriggerables.Count; i++) valuesBeforeChange.Add(ValueIn(mountedTriggerables[i], selectedTriggerGroupIndex));
    }

    // Hands the held indexes over to the new assignment; with no group left selected, everything is released.
    private void EndAssignmentChange()
    {
        int group = selectedTriggerGroupIndex;
        int count = Math.Min(mountedTriggerables.Count, valuesBeforeChange.Count);
        if (triggeredIndexes.Count > 0 && count > 0)
        {
            var walk = ArrayPool<MountedTriggerable>.Shared.Rent(count);
            var before = ArrayPool<int>.Shared.Rent(count);
            mountedTriggerables.CopyTo(0, walk, 0, count);
            valuesBeforeChange.CopyTo(0, before, 0, count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var triggerable = walk[i].triggerable;
                    if (!triggerable.IsAlive()) continue;
                    bool wasHeld = IsStartedBy(before[i]);
                    bool isHeld = group != -1 && triggeringEnabled && IsStartedBy(ValueIn(walk[i], group));
                    if (wasHeld && !isHeld) triggerable.StopTriggering();
                    else if (isHeld && !wasHeld) triggerable.StartTriggering();
                }
            }
            finally
            {
                Array.Clear(walk, 0, count);
                ArrayPool<MountedTriggerable>.Shared.Return(walk);
                ArrayPool<int>.Shared.Return(before);
            }
        }
        valuesBeforeChange.Clear();
        if (group == -1)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                if (triggers[i] != null) triggers[i].isTriggering = false;
            }
            triggeredIndexes.Clear();
        }
    }

    // A triggerable answering to this index is held by the manager itself (not fired by a sequential trigger).
    private bool IsStartedBy(int value) => value != Unassigned && triggeredIndexes.Contains(value) && !HasSequential(value);

    private static int ValueIn(MountedTriggerable mounted, int group)
        => group >= 0 && group < mounted.triggerValuesByGroup.Count ? mounted.triggerValuesByGroup[group] : Unassigned;

    private bool InRange(int groupIndex, int mountedTriggerableIndex, string operation)
    {
        if (groupIndex >= 0 && groupIndex < numGroups && mountedTriggerableIndex >= 0 && mountedTriggerableIndex < mountedTriggerables.Count
            && groupIndex < mountedTriggerables[mountedTriggerableIndex].triggerValuesByGroup.Count)
        {
            return true;
        }
        Log.Error("Cannot " + operation + " trigger value: group " + groupIndex + " of " + numGroups + ", mounted triggerable "
            + mountedTriggerableIndex + " of " + mountedTriggerables.Count + ".");
        return false;
    }

    private enum Request
    {
        Start,
        Stop,
        Once,
    }

    // Walks a copy, so listeners that mount or unmount modules while being started or stopped do not disturb the walk.
    // A vehicle's few triggerables are copied to the stack; longer lists to a pooled array.
    private void Walk(int triggerIndex, bool all, Request request)
    {
        int count = mountedTriggerables.Count;
        if (count == 0) return;
        int group = selectedTriggerGroupIndex;
        if (count <= SmallWalk.Length)
        {
            var small = new SmallWalk();
            Span<MountedTriggerable> copy = small;
            mountedTriggerables.CopyTo(copy);
            for (int i = 0; i < count; i++) Apply(copy[i], group, triggerIndex, all, request);
            return;
        }
        var walk = ArrayPool<MountedTriggerable>.Shared.Rent(count);
        mountedTriggerables.CopyTo(walk);
        try
        {
            for (int i = 0; i < count; i++) Apply(walk[i], group, triggerIndex, all, request);
        }
        finally
        {
            Array.Clear(walk, 0, count);
            ArrayPool<MountedTriggerable>.Shared.Return(walk);
        }
    }

    private static void Apply(MountedTriggerable mounted, int group, int triggerIndex, bool all, Request request)
    {
        var triggerable = mounted.triggerable;
        if (!triggerable.IsAlive()) return;
        if (!all && ValueIn(mounted, group) != triggerIndex) return;
        switch (request)
        {
            case Request.Start: triggerable.StartTriggering(); break;
            case Request.Stop: triggerable.StopTriggering(); break;
            default: triggerable.TriggerOnce(); break;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(Length)]
    private struct SmallWalk
    {
        public const int Length = 4;
        private MountedTriggerable element;
    }

    private int IndexOf(Triggerable triggerable)
    {
        for (int i = 0; i < mountedTriggerables.Count; i++)
        {
            if (mountedTriggerables[i].triggerable == triggerable) return i;
        }
        return -1;
    }
}
