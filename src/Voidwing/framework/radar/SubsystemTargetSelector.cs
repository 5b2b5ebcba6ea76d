using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Selects among the subsystems (child trackables) of another selector's target. Needs a <see cref="TargetSelector.maxDepth"/>
/// of at least 1. It is not told when a subsystem stops being tracked.
/// </summary>
public class SubsystemTargetSelector : TargetSelector
{
    public TargetSelector? parentTargetSelector;

    private readonly Action<Trackable?> parentTargetChanged;
    private readonly List<Trackable> noCandidates = new();

    public SubsystemTargetSelector()
    {
        parentTargetChanged = OnParentTargetChanged;
    }

    protected override void Awake()
    {
        if (parentTargetSelector == null) return;
        parentTargetSelector.onSelectedTargetChanged.AddListener(parentTargetChanged);
        // The parent may already hold a target.
        if (parentTargetSelector.SelectedTarget != null) OnParentTargetChanged(parentTargetSelector.SelectedTarget);
    }

    protected override void OnDestroy()
    {
        parentTargetSelector?.onSelectedTargetChanged.RemoveListener(parentTargetChanged);
    }

    public virtual void OnParentTargetChanged(Trackable? parentTarget)
    {
        if (parentTarget != null) trackables = parentTarget.ChildTrackables;
        else
        {
            noCandidates.Clear();
            trackables = noCandidates;
        }
        if (scanEveryFrame) SelectFirstSelectableTarget();
    }
}
