using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Picks one target out of a candidate list: the first selectable, the nearest, the one most in front, or the next
/// and previous in list order. While nothing is selected it can pick one by itself every frame.
/// </summary>
public class TargetSelector : Component
{
    public List<Trackable> trackables = new();
    public bool specifySelectableTeams;
    public List<Team> selectableTeams = new();
    public bool specifySelectableTypes;
    public List<TrackableType> selectableTypes = new();
    public float maxDepth;
    public bool selectHighestDepthChild;
    public bool scanEveryFrame = true;
    public bool defaultToFrontMostTarget = true;
    public float frontTargetAngle = 10f;
    public bool callSelectEventOnTarget = true;
    public Trackable? selectedTarget;
    public bool audioEnabled = true;
    public AudioSource? selectedTargetChangedAudio;

    public GameEvent<Trackable?> onSelectedTargetChanged = new();

    public bool SpecifySelectableTeams
    {
        get => specifySelectableTeams;
        set => specifySelectableTeams = value;
    }

    /// <summary>May be a team's own hostile-team list, shared by reference: never change it through the selector.</summary>
    public List<Team> SelectableTeams
    {
        get => selectableTeams;
        set => selectableTeams = value ?? new List<Team>();
    }

    public bool SpecifySelectableTypes
    {
        get => specifySelectableTypes;
        set => specifySelectableTypes = value;
    }

    public List<TrackableType> SelectableTypes
    {
        get => selectableTypes;
        set => selectableTypes = value ?? new List<TrackableType>();
    }

    public Trackable? SelectedTarget => selectedTarget;

    public bool AudioEnabled
    {
        get => audioEnabled;
        set => audioEnabled = value;
    }

    /// <summary>Index of the selection in the candidate list, or -1.</summary>
    public virtual int GetSelectedTargetIndex() => selectedTarget == null ? -1 : trackables.IndexOf(selectedTarget);

    public virtual void SelectFirstSelectableTarget()
    {
        for (int i = 0; i < trackables.Count; i++)
        {
            var candidate = trackables[i];
            if (!IsSelectable(candidate)) continue;
            Select(candidate);
            return;
        }
        if (selectedTarget != null) Select(null);
    }

    /// <summary>The selectable candidate at the smallest angle from this selector's forward axis, or null.</summary>
    public virtual Trackable? GetFrontMostTarget() => FrontMost();

    public virtual bool IsSelectable(Trackable? trackable)
    {
        if (trackable == null) return false;
        if (specifySelectableTeams && !Contains(selectableTeams, trackable.Team)) return false;
        if (specifySelectableTypes && !Contains(selectableTypes, trackable.TrackableType)) return false;
        return trackable.Depth <= maxDepth;
    }

    public virtual void OnStoppedTracking(Trackable trackable)
    {
        if (trackable != null && trackable == selectedTarget) Select(null);
    }

    /// <summary>
    /// Selects the target, or with <see cref="selectHighestDepthChild"/> its deepest first descendant. Nothing
    /// happens when the target (or a first descendant on the way down) is not selectable or is already selected.
    /// </summary>
    public virtual void Select(Trackable? newTarget)
    {
        if (newTarget != null)
        {
            if (!IsSelectable(newTarget)) return;
            if (selectHighestDepthChild)
            {
                while (newTarget.ChildTrackables.Count > 0)
                {
                    var child = newTarget.ChildTrackables[0];
                    if (!IsSelectable(child)) return;
                    newTarget = child;
                }
            }
        }
        if (newTarget == selectedTarget) return;

        if (selectedTarget != null) selectedTarget.Unselect();
        if (audioEnabled && newTarget != null && selectedTargetChangedAudio.IsAlive()) selectedTargetChangedAudio!.Play();
        selectedTarget = newTarget;
        if (newTarget != null && callSelectEventOnTarget) newTarget.Select();
        onSelectedTargetChanged.Invoke(selectedTarget);
    }

    /// <summary>Moves to the next (or previous) selectable candidate in list order, wrapping round.</summary>
    public virtual void Cycle(bool forward)
    {
        int index = GetSelectedTargetIndex();
        if (index == -1)
        {
            SelectFirstSelectableTarget();
            return;
        }
        int step = forward ? 1 : -1;
        for (int pass = 0; pass < trackables.Count; pass++)
        {
            index += step;
            if (index >= trackables.Count) index = 0;
            if (index < 0) index = trackables.Count - 1;
            var candidate = trackables[index];
            if (!IsSelectable(candidate)) continue;
            Select(candidate);
            return;
        }
        if (selectedTarget != null) Select(null);
    }

    public virtual void SelectNearest()
    {
        var position = Transform.Position;
        float best = float.MaxValue;
        Trackable? nearest = null;
        for (int i = 0; i < trackables.Count; i++)
        {
            var candidate = trackables[i];
            if (!IsSelectable(candidate)) continue;
            float distance = System.Numerics.Vector3.DistanceSquared(position, candidate.Transform.Position);
            if (distance >= best) continue;
            best = distance;
            nearest = candidate;
        }
        if (nearest != null) Select(nearest);
        else if (selectedTarget != null) Select(null);
    }

    /// <summary>Selects the front-most target if it lies within <see cref="frontTargetAngle"/>; otherwise nothing changes.</summary>
    public virtual void SelectFront()
    {
        var front = GetFrontMostTarget();
        if (front == null) return;
        float angle = VectorMath.Angle(Transform.Forward, front.Transform.Position - Transform.Position);
        if (angle < frontTargetAngle) Select(front);
    }

    protected override void Update()
    {
        if (!scanEveryFrame || selectedTarget != null) return;
        if (defaultToFrontMostTarget)
        {
            var front = GetFrontMostTarget();
            if (front != null) Select(front);
        }
        else
        {
            SelectFirstSelectableTarget();
        }
    }

    private Trackable? FrontMost()
    {
        var position = Transform.Position;
        var forward = Transform.Forward;
        float bestAngle = 180f;
        Trackable? front = null;
        for (int i = 0; i < trackables.Count; i++)
        {
            var candidate = trackables[i];
            if (!IsSelectable(candidate)) continue;
            float angle = VectorMath.Angle(forward, candidate.Transform.Position - position);
            if (angle >= bestAngle) continue;
            bestAngle = angle;
            front = candidate;
        }
        return front;
    }

    private static bool Contains<T>(List<T> items, T? item) where T : class
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] == item) return true;
        return false;
    }
}
