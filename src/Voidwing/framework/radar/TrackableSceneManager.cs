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
/// and one pass per frame catches fields written directly. The same changes keep the live entries in scene order,
/// as a whole and per team, and are logged per team as well, so a tracker restricted to some teams reads only
/// those teams' entries and changes.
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
    private int passFrame = -1;
    private GameTime? time;
    // The whole registry, and one group per team (the null team included), each with its live members and its log.
    private readonly TrackableGroup all = new(null);
    private readonly TrackableGroup noTeam = new(null);
    private readonly Dictionary<Team, TrackableGroup> byTeam = new();
    private readonly List<TrackableGroup> teamGroups = new();
    // Position in the whole log up to which the live lists have been brought up to date.
    private long placedSeq;
    // Scratch of a rebuild over several teams.
    private readonly List<TrackableGroup> mergeGroups = new();
    private int[] mergeHeads = new int[4];

    private struct Seen
    {
        public bool Live;
        public Team? Team;
        public TrackableType? Type;
        public Transform? Root;
    }

    public List<Trackable> Trackables => trackables;

    /// <summary>Sequence number one past the last logged change.</summary>
    internal long ChangeSeq => all.ChangeSeq;

    /// <summary>The whole registry's group: every live trackable and every logged change.</summary>
    internal TrackableGroup All => all;

    public TrackableSceneManager() => teamGroups.Add(noTeam);

    protected override void Awake()
    {
        if (Singleton<TrackableSceneManager>.TryRegister(this)) return;
        Engine.Destroy(SceneObject);
    }

    /// <summary>
    /// True while this manager is alive in a loaded scene of the running engine. A registered manager stays the
    /// scene's instance for as long, so a tracker that found it need not look it up again.
    /// </summary>
    internal bool StillCurrent
    {
        get
        {
            if (IsDestroyed) return false;
            var obj = SceneObject;
            if (obj == null || obj.IsDestroyed) return false;
            var scene = obj.Scene;
            return scene != null && scene.IsLoaded && ReferenceEquals(scene.Engine, Voidwing.Platform.Engine.Current);
        }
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
        all.Reserve(trackables.Count);
        for (int i = 0; i < teamGroups.Count; i++) teamGroups[i].Reserve(trackables.Count);
        MarkChanged(trackable);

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
        // Leaves the live lists while its rank still places it.
        Place(trackable, false);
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
    /// trackable the tracker accepts. A stock tracker restricted to teams reads only those teams' live trackables.
    /// </summary>
    public void GetTrackables(ITrackerTargetList tracker)
    {
        if (tracker == null) return;
        if (tracker is Tracker { UsesTeamGroups: true } teamTracker)
        {
            mergeGroups.Clear();
            GroupsOf(teamTracker.trackableTeams, mergeGroups);
            GetTrackables(tracker, mergeGroups);
            return;
        }
        Fill(tracker, LiveTrackables());
    }

    /// <summary>The rebuild over the live trackables of the given groups (distinct teams), merged in scene order.</summary>
    internal void GetTrackables(ITrackerTargetList tracker, List<TrackableGroup> groups)
    {
        PlaceChanges();
        if (groups.Count == 1)
        {
            Fill(tracker, groups[0].Live);
            return;
        }
        if (mergeHeads.Length < groups.Count) mergeHeads = new int[Math.Max(groups.Count, 2 * mergeHeads.Length)];
        for (int g = 0; g < groups.Count; g++) mergeHeads[g] = 0;
        var targets = tracker.Targets;
        int count = 0;
        while (true)
        {
            int best = -1, bestRank = int.MaxValue;
            for (int g = 0; g < groups.Count; g++)
            {
                var live = groups[g].Live;
                if (mergeHeads[g] >= live.Count) continue;
                int rank = live[mergeHeads[g]].sceneRank;
                if (rank < bestRank) { best = g; bestRank = rank; }
            }
            if (best < 0) break;
            Offer(tracker, targets, groups[best].Live[mergeHeads[best]++], ref count);
        }
        if (targets.Count > count) targets.RemoveRange(count, targets.Count - count);
    }

    /// <summary>Adds to the list the group of each team (the null team too), once each, in the order given.</summary>
    internal void GroupsOf(List<Team> teams, List<TrackableGroup> groups)
    {
        for (int i = 0; i < teams.Count; i++)
        {
            var group = GroupOf(teams[i]);
            if (!groups.Contains(group)) groups.Add(group);
        }
    }

    private static void Fill(ITrackerTargetList tracker, List<Trackable> candidates)
    {
        var targets = tracker.Targets;
        int count = 0;
        for (int i = 0; i < candidates.Count; i++) Offer(tracker, targets, candidates[i], ref count);
        if (targets.Count > count) targets.RemoveRange(count, targets.Count - count);
    }

    // Writes an accepted candidate over the target list's next entry (the list is refilled in place).
    private static void Offer(ITrackerTargetList tracker, List<Trackable> targets, Trackable entry, ref int count)
    {
        if (!tracker.IsTrackable(entry)) return;
        if (count < targets.Count) targets[count] = entry;
        else targets.Add(entry);
        count++;
    }

    /// <summary>True when the entry is listed, not destroyed, active in the hierarchy and activated.</summary>
    public static bool IsLive(Trackable entry)
    {
        if (entry.IsDestroyed || entry.SceneObject == null || entry.SceneObject.IsDestroyed) return false;
        return entry.SceneObject.ActiveSelf && entry.SceneObject.ActiveInHierarchy && entry.Activated;
    }

    /// <summary>
    /// Logs a trackable whose trackability may have changed; trackers re-test it at their next update. It is logged
    /// in the whole registry's log, its team's log and, when its team changed, the log of the team it was logged under.
    /// </summary>
    internal void MarkChanged(Trackable trackable)
    {
        // What it is now need not be logged again by the per-frame pass.
        int id = trackable.TrackableID;
        if ((uint)id < (uint)seenByID.Count && trackablesByID[id] == trackable) seenByID[id] = SeenOf(trackable);
        all.Log(trackable);
        var group = GroupOf(trackable.team);
        group.Log(trackable);
        var before = trackable.loggedGroup;
        if (before != null && before != group) before.Log(trackable);
        trackable.loggedGroup = group;
    }

    /// <summary>
    /// Once per frame: drops log entries older than the previous frame and logs every listed trackable whose
    /// liveness, team, type or root transform changed without telling (fields written directly).
    /// </summary>
    internal void SyncChanges()
    {
        int frame = (time ??= Time).FrameCount;
        if (frame == passFrame) return;
        passFrame = frame;
        PlaceChanges();
        all.StartFrame();
        for (int i = 0; i < teamGroups.Count; i++) teamGroups[i].StartFrame();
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
        PlaceChanges();
    }

    /// <summary>The live listed trackables in scene order (the list is reused; read it, do not keep it).</summary>
    internal List<Trackable> LiveTrackables()
    {
        SyncChanges();
        PlaceChanges();
        return all.Live;
    }

    /// <summary>The team's group, made on first request so that its log holds every later change of that team.</summary>
    internal TrackableGroup GroupOf(Team? team)
    {
        if (team == null) return noTeam;
        if (byTeam.TryGetValue(team, out var group)) return group;
        group = new TrackableGroup(team);
        group.Reserve(trackables.Count);
        byTeam.Add(team, group);
        teamGroups.Add(group);
        return group;
    }

    /// <summary>
    /// Moves every trackable logged since the last call into or out of the live lists; a logged trackable's
    /// <see cref="Trackable.placedLive"/> then tells whether it is live.
    /// </summary>
    internal void PlaceChanges()
    {
        long end = all.ChangeSeq;
        if (placedSeq == end) return;
        for (long seq = Math.Max(placedSeq, all.ChangesBase); seq < end; seq++)
        {
            var t = all.ChangeAt(seq);
            Place(t, t.sceneRank >= 0 && IsLive(t));
        }
        placedSeq = end;
    }

    private void Place(Trackable t, bool live)
    {
        if (t.placedLive != live)
        {
            if (live) all.Insert(t);
            else all.Remove(t);
            t.placedLive = live;
        }
        var group = live ? GroupOf(t.team) : null;
        if (t.placedGroup == group) return;
        t.placedGroup?.Remove(t);
        group?.Insert(t);
        t.placedGroup = group;
    }

    private static Seen SeenOf(Trackable t) => new() { Live = IsLive(t), Team = t.team, Type = t.trackableType, Root = t.rootTransform };

    private void RenumberRanks(int from)
    {
        for (int i = from; i < trackables.Count; i++) trackables[i].sceneRank = i;
    }
}
