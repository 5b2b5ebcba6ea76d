using System.Buffers;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Collects the triggerables of the modules mounted on a vehicle and addresses them by trigger index (0 the guns,
/// 1 the missiles). Trigger groups assign an index to every adopted triggerable; one group is selected at a time,
/// and a fresh manager has one group, group 0, selected.
/// Not there yet: sequential triggers, fire-once by index, adding, removing and selecting groups at run time, and
/// reading or writing single trigger values.
/// </summary>
public class TriggerablesManager : ModuleManager
{
    /// <summary>Triggerables adopted at creation even though no module mount reports them.</summary>
    public List<Triggerable> startingTriggerables = new();

    /// <summary>The adopted triggerables, in adoption order.</summary>
    public List<MountedTriggerable> mountedTriggerables = new();

    /// <summary>The trigger indexes currently held, each at most once.</summary>
    public List<int> triggeredIndexes = new();

    /// <summary>When false, start requests are ignored.</summary>
    public bool triggeringEnabled = true;

    public int numGroups;

    /// <summary>The selected trigger group, -1 for none.</summary>
    public int selectedTriggerGroupIndex = -1;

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

    protected internal override void Awake()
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

    /// <summary>Adds a group in which every adopted triggerable has its default index; selects it if none was selected.</summary>
    public void AddTriggerGroup()
    {
        foreach (var mounted in mountedTriggerables) mounted.triggerValuesByGroup.Add(mounted.triggerable.DefaultTriggerIndex);
        numGroups++;
        if (selectedTriggerGroupIndex == -1) selectedTriggerGroupIndex = 0;
    }

    /// <summary>Starts every triggerable assigned to the index in the selected group and marks the index held.</summary>
    public void StartTriggeringAtIndex(int triggerIndex)
    {
        if (!triggeringEnabled || selectedTriggerGroupIndex == -1) return;
        StartOrStop(triggerIndex, all: false, start: true);
        if (!triggeredIndexes.Contains(triggerIndex)) triggeredIndexes.Add(triggerIndex);
    }

    /// <summary>Stops every triggerable assigned to the index in the selected group, also while triggering is disabled.</summary>
    public void StopTriggeringAtIndex(int triggerIndex)
    {
        if (selectedTriggerGroupIndex == -1) return;
        StartOrStop(triggerIndex, all: false, start: false);
        triggeredIndexes.Remove(triggerIndex);
    }

    /// <summary>Stops every adopted triggerable and releases every held index.</summary>
    public void StopTriggeringAll()
    {
        if (selectedTriggerGroupIndex == -1) return;
        StartOrStop(0, all: true, start: false);
        triggeredIndexes.Clear();
    }

    public bool IsTriggering(int triggerIndex) => triggeredIndexes.Contains(triggerIndex);

    // Walks a copy, so listeners that mount or unmount modules while being started or stopped do not disturb the walk.
    private void StartOrStop(int triggerIndex, bool all, bool start)
    {
        int count = mountedTriggerables.Count;
        if (count == 0) return;
        int group = selectedTriggerGroupIndex;
        var walk = ArrayPool<MountedTriggerable>.Shared.Rent(count);
        mountedTriggerables.CopyTo(walk);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var mounted = walk[i];
                var triggerable = mounted.triggerable;
                if (!triggerable.IsAlive()) continue;
                if (!all && (group >= mounted.triggerValuesByGroup.Count || mounted.triggerValuesByGroup[group] != triggerIndex)) continue;
                if (start) triggerable.StartTriggering();
                else triggerable.StopTriggering();
            }
        }
        finally
        {
            Array.Clear(walk, 0, count);
            ArrayPool<MountedTriggerable>.Shared.Return(walk);
        }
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
