using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The scene's registry of trackables. Numbers them 0, 1, 2... in order of registration (never reused) and keeps
/// them in one list sorted by registration order, from which every tracker rebuilds its targets. Destroyed
/// trackables stay listed; readers skip them. One per scene: a second manager destroys its own scene object.
/// </summary>
[ExecutionOrder(-1000)]
public class TrackableSceneManager : Component
{
    public static TrackableSceneManager? Instance => Singleton<TrackableSceneManager>.Instance;

    public List<Trackable> trackables = new();
    public int nextID;

    public GameEvent<Trackable> onTrackableRegistered = new();
    public GameEvent<Trackable> onTrackableUnregistered = new();

    // Listed trackables by ID; an unregistered ID holds null.
    private readonly List<Trackable?> trackablesByID = new();

    public List<Trackable> Trackables => trackables;

    protected override void Awake()
    {
        if (Singleton<TrackableSceneManager>.TryRegister(this)) return;
        Engine.Destroy(SceneObject);
    }

    /// <summary>Lists the trackable before the first entry of equal or higher order, numbers it and announces it.</summary>
    public virtual void Register(Trackable trackable)
    {
        if (trackable == null) return;
        int order = trackable.RegistrationOrder;
        int index = trackables.Count;
        for (int i = 0; i < trackables.Count; i++)
        {
            if (trackables[i].RegistrationOrder < order) continue;
            index = i;
            break;
        }
        trackables.Insert(index, trackable);

        int id = nextID++;
        trackable.SetTrackableID(id);
        while (trackablesByID.Count < id) trackablesByID.Add(null);
        trackablesByID.Add(trackable);

        onTrackableRegistered.Invoke(trackable);
    }

    /// <summary>Removes a listed trackable and announces it. Its ID is not handed out again.</summary>
    public virtual void Unregister(Trackable trackable)
    {
        if (trackable == null || !trackables.Remove(trackable)) return;
        int id = trackable.TrackableID;
        if ((uint)id < (uint)trackablesByID.Count && trackablesByID[id] == trackable) trackablesByID[id] = null;
        onTrackableUnregistered.Invoke(trackable);
    }

    /// <summary>The listed trackable with the ID (destroyed ones included), or null.</summary>
    public Trackable? GetTrackableByID(int id) => (uint)id < (uint)trackablesByID.Count ? trackablesByID[id] : null;

    /// <summary>
    /// Rewrites the tracker's target list in place, in scene-list order, with every live, active and activated
    /// trackable the tracker accepts.
    /// </summary>
    public void GetTrackables(ITrackerTargetList tracker)
    {
        if (tracker == null) return;
        var targets = tracker.Targets;
        int count = 0;
        for (int i = 0; i < trackables.Count; i++)
        {
            var entry = trackables[i];
            if (entry.IsDestroyed || entry.SceneObject.IsDestroyed) continue;
            if (!entry.SceneObject.ActiveSelf || !entry.SceneObject.ActiveInHierarchy || !entry.Activated) continue;
            if (!tracker.IsTrackable(entry)) continue;
            if (count < targets.Count) targets[count] = entry;
            else targets.Add(entry);
            count++;
        }
        if (targets.Count > count) targets.RemoveRange(count, targets.Count - count);
    }
}
