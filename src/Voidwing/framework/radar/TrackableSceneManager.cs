using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The scene's registry of trackables. Numbers them 0, 1, 2... in order of registration (never reused) and keeps
/// them in one list sorted by registration order, from which every tracker builds its targets. Destroyed
/// trackables stay listed; readers skip them. One per scene: a second manager destroys its own scene object.
/// </summary>
/// <remarks>
/// Trackers do not rescan the list every frame. The manager keeps a log of trackables whose trackability may have
/// changed (registration, activation, team, root transform, liveness): trackables report their own changes at once,
/// and one pass per frame catches fields written directly. Trackers apply only the logged entries since their last
/// update; the live entries, in scene order, serve trackers that must filter every frame.
/// </remarks>
[ExecutionOrder(-1000)]
public class TrackableSceneManager : Component
{
    public static TrackableSceneManager? Instance => Singleton<TrackableSceneManager>.Instance;

    public List<Trackable> trackables = new();
    public int nextID;

    public TrackableEventHandler onTrackableRegistered = new();
    public TrackableEventHandler onTrackableUnregistered = new();

    // Listed trackables by ID; an unregistered ID holds null.
    private readonly List<Trackable?> trackablesByID = new();

    // What the per-frame pass last saw of each ID, to notice fields written directly.
    private readonly List<Seen> seenByID = new();
    private readonly List<Trackable> changes = new();
    private long changesBase;
    private long frameStartSeq;
    private int passFrame = -1;
    private readonly List<Trackable> live = new();
    private bool liveDirty = true;

    private struct Seen
    {
        public bool Live;
        public Team? Team;
        public TrackableType? Type;
        public Transform? Root;
    }

    public List<Trackable> Trackables => trackables;

    /// <summary>Sequence number one past the last logged change.</summary>
    internal long ChangeSeq => changesBase + changes.Count;

    /// <summary>Sequence number of the oldest change still logged; a reader behind it must rebuild.</summary>
    internal long ChangesBase => changesBase;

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
        RenumberRanks(index);

        int id = nextID++;
        trackable.SetTrackableID(id);
        while (trackablesByID.Count < id) trackablesByID.Add(null);
        trackablesByID.Add(trackable);
        while (seenByID.Count <= id) seenByID.Add(default);
        seenByID[id] = SeenOf(trackable);
        MarkChanged(trackable);
        // Two frames are logged, each trackable at most about twice a frame (told and found by the pass).
        changes.EnsureCapacity(4 * trackables.Count);

        onTrackableRegistered.Invoke(trackable);
    }

    /// <summary>Removes a listed trackable and announces it. Its ID is not handed out again.</summary>
    public virtual void Unregister(Trackable trackable)
    {
        if (trackable == null) return;
        int index = trackable.sceneRank >= 0 && trackable.sceneRank < trackables.Count && trackables[trackable.sceneRank] == trackable
            ? trackable.sceneRank
            : trackables.IndexOf(trackable);
        if (index < 0) return;
        trackables.RemoveAt(index);
        trackable.sceneRank = -1;
        RenumberRanks(index);
        int id = trackable.TrackableID;
        if ((uint)id < (uint)trackablesByID.Count && trackablesByID[id] == trackable) trackablesByID[id] = null;
        MarkChanged(trackable);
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
        var candidates = LiveTrackables();
        var targets = tracker.Targets;
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var entry = candidates[i];
            if (!tracker.IsTrackable(entry)) continue;
            if (count < targets.Count) targets[count] = entry;
            else targets.Add(entry);
            count++;
        }
        if (targets.Count > count) targets.RemoveRange(count, targets.Count - count);
    }

    /// <summary>True when the entry is listed, not destroyed, active in the hierarchy and activated.</summary>
    public static bool IsLive(Trackable entry)
    {
        if (entry.IsDestroyed || entry.SceneObject == null || entry.SceneObject.IsDestroyed) return false;
        return entry.SceneObject.ActiveSelf && entry.SceneObject.ActiveInHierarchy && entry.Activated;
    }

    /// <summary>Logs a trackable whose trackability may have changed; trackers re-test it at their next update.</summary>
    internal void MarkChanged(Trackable trackable)
    {
        changes.Add(trackable);
        liveDirty = true;
    }

    /// <summary>
    /// Once per frame: drops log entries older than the previous frame and logs every listed trackable whose
    /// liveness, team, type or root transform changed without telling (fields written directly).
    /// </summary>
    internal void SyncChanges()
    {
        int frame = Time.FrameCount;
        if (frame == passFrame) return;
        passFrame = frame;
        long keepFrom = frameStartSeq;
        if (keepFrom > changesBase)
        {
            int drop = (int)Math.Min(keepFrom - changesBase, changes.Count);
            changes.RemoveRange(0, drop);
            changesBase += drop;
        }
        frameStartSeq = ChangeSeq;
        for (int i = 0; i < trackables.Count; i++)
        {
            var entry = trackables[i];
            int id = entry.TrackableID;
            if ((uint)id >= (uint)seenByID.Count) continue;
            var now = SeenOf(entry);
            var before = seenByID[id];
            if (now.Live == before.Live && now.Team == before.Team && now.Type == before.Type && now.Root == before.Root) continue;
            seenByID[id] = now;
            MarkChanged(entry);
        }
    }

    /// <summary>The live listed trackables in scene order (the list is reused; read it, do not keep it).</summary>
    internal List<Trackable> LiveTrackables()
    {
        SyncChanges();
        if (!liveDirty) return live;
        live.Clear();
        for (int i = 0; i < trackables.Count; i++)
            if (IsLive(trackables[i])) live.Add(trackables[i]);
        liveDirty = false;
        return live;
    }

    /// <summary>The logged change with the sequence number (between <see cref="ChangesBase"/> and <see cref="ChangeSeq"/>).</summary>
    internal Trackable ChangeAt(long seq) => changes[(int)(seq - changesBase)];

    private static Seen SeenOf(Trackable t) => new() { Live = IsLive(t), Team = t.team, Type = t.trackableType, Root = t.rootTransform };

    private void RenumberRanks(int from)
    {
        for (int i = from; i < trackables.Count; i++) trackables[i].sceneRank = i;
    }
}
