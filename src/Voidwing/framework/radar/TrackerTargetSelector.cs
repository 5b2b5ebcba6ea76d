using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A target selector whose candidates are its tracker's target list itself, shared, never copied.</summary>
public class TrackerTargetSelector : TargetSelector
{
    public Tracker? tracker;

    private readonly Action<Trackable> stoppedTracking;
    private readonly List<Trackable> noCandidates = new();
    private Tracker? attached;

    public TrackerTargetSelector()
    {
        stoppedTracking = OnStoppedTracking;
    }

    protected override void Awake()
    {
        var initial = tracker;
        tracker = null;
        SetTracker(initial);
    }

    /// <summary>
    /// Attaches to a tracker. Leaving one, even for itself, clears the selection without events; without a new one
    /// the candidate list is empty.
    /// </summary>
    public virtual void SetTracker(Tracker? newTracker)
    {
        if (attached != null || tracker != null)
        {
            selectedTarget = null;
            trackables = noCandidates;
            if (attached != null) attached.onStoppedTracking.RemoveListener(stoppedTracking);
            attached = null;
        }
        tracker = newTracker;
        if (newTracker == null) return;
        trackables = newTracker.Targets;
        newTracker.onStoppedTracking.AddListener(stoppedTracking);
        attached = newTracker;
    }

    protected override void OnDestroy()
    {
        if (attached != null) attached.onStoppedTracking.RemoveListener(stoppedTracking);
        attached = null;
    }
}
