using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A vehicle's radar. Each rebuild refills <see cref="Targets"/> in place with the registered trackables it can see
/// (filtered by own vehicle, screen, team, type and line of sight) and reports which ones it started and stopped
/// tracking. Target selectors and lockers found under it or in its mounted modules are attached to it.
/// With <see cref="updateTargetsEveryFrame"/> off, whoever owns the tracker must call <see cref="UpdateTrackedTargetsList"/>.
/// </summary>
[ExecutionOrder(-100)]
public class Tracker : ModuleManager, ITrackerTargetList, IHUDCameraUser
{
    public const string NoSceneManagerWarning = "No TrackableSceneManager component found in scene, please add one to enable this radar to track targets.";

    public enum TrackingState
    {
        Tracked = 0,
        WasTracked = 1,
        NotTracked = 2,
    }

    public bool assignToModuleTargetSelectors = true;
    public Transform? referenceTransform;
    public float range = 10000f;
    public bool specifyTrackableTeams;
    public List<Team> trackableTeams = new();
    public bool specifyTrackableTypes;
    public List<TrackableType> trackableTypes = new();
    public bool updateTargetsEveryFrame = true;
    public bool trackOnScreenTargetsOnly;
    public Camera? m_HUDCamera;
    public Transform? rootTransform;
    public List<Trackable> targets = new();
    public List<TrackingState> trackingStatesByID = new();
    public bool lineOfSight;
    public int lineOfSightMask = ~(1 << 2);
    public Transform? lineOfSightRefTransform;
    public Rigidbody? m_Rigidbody;
    public bool getComponentReferencesInHierarchy = true;
    public List<TargetSelector> targetSelectors = new();
    public List<TargetLocker> targetLockers = new();

    public GameEvent onTrackablesListUpdated = new();
    public TrackableEventHandler onStartedTracking = new();
    public TrackableEventHandler onStoppedTracking = new();
    public GameEvent<TargetSelector> onTargetSelectorAdded = new();
    public GameEvent<TargetSelector> onTargetSelectorRemoved = new();
    public GameEvent<TargetLocker> onTargetLockerAdded = new();
    public GameEvent<TargetLocker> onTargetLockerRemoved = new();

    // The trackable each listed ID was reported started with, so its stop can be reported even after it left the registry.
    private readonly List<Trackable?> trackedByID = new();
    // IDs whose state is not NotTracked; the stop pass walks only these.
    private readonly List<int> listedIDs = new();
    // Position of each ID in listedIDs, -1 when absent.
    private readonly List<int> listedPosByID = new();
    // Length of the private per-ID tables (listedPosByID, trackedByID).
    private int stateSize;
    private readonly List<int> stoppedIDs = new();
    private readonly List<RaycastHit> hits = new();
    private readonly Action<Trackable> trackableRegistered;
    private TrackableSceneManager? subscribedManager;
    // What the last update was built from: manager, target list and filter settings (lists by identity and
    // modification count).
    private TrackableSceneManager? syncedManager;
    private List<Trackable>? syncedTargets;
    private int syncedTargetsVersion;
    private Transform? filterRoot;
    private bool filterTeamsOn;
    private bool filterTypesOn;
    private List<Team>? filterTeams;
    private int filterTeamsVersion;
    private List<TrackableType>? filterTypes;
    private int filterTypesVersion;
    // The change logs this tracker follows (its teams' logs, or the whole registry's) and how far each was applied.
    private readonly List<TrackableGroup> groups = new();
    private long[] groupSeqs = new long[1];
    private readonly List<Trackable> started = new();
    private static readonly Comparison<Trackable> BySceneRank = (a, b) => a.sceneRank.CompareTo(b.sceneRank);
    // False when a subclass replaces the filter: it may change from frame to frame, so the list is refiltered.
    private readonly bool stockFilter;
    private bool missingRayOriginWarned;
    // The last update filtered with line of sight or the on-screen test: its list says nothing about unlogged trackables.
    private bool filteredPerFrame;

    public Tracker()
    {
        trackableRegistered = OnTrackableRegistered;
        loadUnmountedModules = true;
        stockFilter = GetType().GetMethod(nameof(IsTrackable), new[] { typeof(Trackable) })?.DeclaringType == typeof(Tracker);
    }

    public Transform ReferenceTransform => referenceTransform.IsAlive() ? referenceTransform! : Transform;

    public float Range => range;

    public List<Trackable> Targets => targets;

    public List<TargetSelector> TargetSelectors => targetSelectors;

    public List<TargetLocker> TargetLockers => targetLockers;

    public Transform? RootTransform
    {
        get => rootTransform;
        set => rootTransform = value;
    }

    public Transform? LineOfSightRefTransform
    {
        get => lineOfSightRefTransform;
        set => lineOfSightRefTransform = value;
    }

    public virtual Camera? HUDCamera
    {
        set => m_HUDCamera = value;
    }

    public override void Reset()
    {
        referenceTransform = Transform;
        loadUnmountedModules = true;
    }

    protected override void Awake()
    {
        base.Awake();
        m_Rigidbody ??= GetComponent<Rigidbody>();
        // The scene manager may be created after this tracker; it is looked up again before the first frame and at each rebuild.
        EnsureSubscribed();
    }

    protected override void Start()
    {
        base.Start();
        if (!EnsureSubscribed()) Log.Warning(NoSceneManagerWarning);
        if (!getComponentReferencesInHierarchy) return;
        foreach (var selector in GetComponentsInChildren<TargetSelector>()) AddTargetSelector(selector);
        foreach (var locker in GetComponentsInChildren<TargetLocker>()) AddTargetLocker(locker);
    }

    protected override void Update()
    {
        if (updateTargetsEveryFrame) UpdateTrackedTargetsList();
    }

    protected override void OnDestroy()
    {
        if (subscribedManager != null) subscribedManager.onTrackableRegistered.RemoveListener(trackableRegistered);
        subscribedManager = null;
    }

    public override void OnModuleMounted(Module module)
    {
        base.OnModuleMounted(module);
        var selector = module.GetComponent<TargetSelector>();
        if (selector != null) AddTargetSelector(selector);
        var locker = module.GetComponent<TargetLocker>();
        if (locker != null) AddTargetLocker(locker);
        if (!assignToModuleTargetSelectors) return;
        foreach (var s in module.GetComponentsInChildren<TrackerTargetSelector>(true)) s.SetTracker(this);
    }

    public override void OnModuleUnmounted(Module module)
    {
        base.OnModuleUnmounted(module);
        var selector = module.GetComponent<TargetSelector>();
        if (selector != null) RemoveTargetSelector(selector);
        var locker = module.GetComponent<TargetLocker>();
        if (locker != null) RemoveTargetLocker(locker);
        if (!assignToModuleTargetSelectors) return;
        foreach (var s in module.GetComponentsInChildren<TrackerTargetSelector>(true))
            if (s.tracker == this) s.SetTracker(null);
    }

    /// <summary>Makes room in the state table for a newly registered trackable.</summary>
    public virtual void OnTrackableRegistered(Trackable trackable)
    {
        if (trackable != null) EnsureStateFor(trackable.TrackableID);
    }

    /// <summary>Drops a listed trackable at once and reports it stopped; the next rebuild does not report it again.</summary>
    public virtual void OnTrackableUnregistered(Trackable trackable)
    {
        if (trackable == null) return;
        int id = trackable.TrackableID;
        if ((uint)id >= (uint)trackingStatesByID.Count || trackingStatesByID[id] == TrackingState.NotTracked) return;
        if (!targets.Remove(trackable)) return;
        trackingStatesByID[id] = TrackingState.NotTracked;
        if (id < trackedByID.Count) trackedByID[id] = null;
        RemoveListed(id);
        OnStartedOrStopped(trackable, started: false);
    }

    /// <summary>The per-tracker filter of the rebuild: own vehicle, screen, teams, types, then line of sight.</summary>
    public virtual bool IsTrackable(Trackable target)
    {
        if (target == null) return false;
        if (rootTransform != null && target.RootTransform == rootTransform) return false;

        if (trackOnScreenTargetsOnly && m_HUDCamera.IsAlive())
        {
            var v = m_HUDCamera!.WorldToViewportPoint(target.Transform.Position);
            if (!(v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f)) return false;
        }

        if (specifyTrackableTeams && !ContainsTeam(trackableTeams, target.Team)) return false;
        if (specifyTrackableTypes && !ContainsType(trackableTypes, target.TrackableType)) return false;

        return !lineOfSight || HasLineOfSight(target);
    }

    /// <summary>
    /// Brings the target list up to date and reports starts (in list order) then stops (in ID order). A tracker
    /// whose filter does not change from frame to frame (no line of sight, no on-screen test, the stock filter)
    /// applies only the trackables the scene manager logged as changed since its last update, from its teams' logs
    /// when restricted to teams; others refilter the live trackables (of their teams, with the stock filter).
    /// </summary>
    public virtual void UpdateTrackedTargetsList()
    {
        var manager = EnsureSubscribed() ? subscribedManager : null;
        if (manager == null)
        {
            targets.Clear();
            ReportRebuild();
            onTrackablesListUpdated.Invoke();
            return;
        }

        manager.SyncChanges();
        bool perFrame = FiltersPerFrame();
        if (!perFrame && !filteredPerFrame && manager == syncedManager && TargetsUntouched() && FilterUnchanged())
        {
            // With nothing logged since the last update the list stands.
            if (!LogsRead())
            {
                if (LogsKept()) ApplyChanges(manager);
                else Rebuild(manager);
            }
        }
        else Rebuild(manager);
        syncedManager = manager;
        syncedTargets = targets;
        syncedTargetsVersion = ListVersion<Trackable>.Of(targets);
        filteredPerFrame = perFrame;
        onTrackablesListUpdated.Invoke();
    }

    /// <summary>True for a stock filter restricted to teams: its rebuild and its changes come from its teams' groups.</summary>
    internal bool UsesTeamGroups => stockFilter && specifyTrackableTeams;

    // Changes logged by listeners of this update's events are applied at the next update: the logs are marked read
    // before the events go out.
    private void Rebuild(TrackableSceneManager manager)
    {
        RememberFilter(manager);
        if (UsesTeamGroups) manager.GetTrackables(this, groups);
        else manager.GetTrackables(this);
        ReportRebuild();
    }

    // The full diff of a rebuilt list against the state table.
    private void ReportRebuild()
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            int id = target.TrackableID;
            if (id < 0) continue;
            EnsureStateFor(id);
            if (trackingStatesByID[id] == TrackingState.NotTracked)
            {
                trackingStatesByID[id] = TrackingState.Tracked;
                trackedByID[id] = target;
                AddListed(id);
                OnStartedTracking(target);
            }
            trackingStatesByID[id] = TrackingState.Tracked;
        }

        stoppedIDs.Clear();
        for (int i = listedIDs.Count - 1; i >= 0; i--)
        {
            int id = listedIDs[i];
            var state = trackingStatesByID[id];
            if (state == TrackingState.Tracked)
            {
                trackingStatesByID[id] = TrackingState.WasTracked;
                continue;
            }
            if (state == TrackingState.WasTracked)
            {
                trackingStatesByID[id] = TrackingState.NotTracked;
                stoppedIDs.Add(id);
            }
            RemoveListed(id);
        }
        ReportStopped();
    }

    private void ReportStopped()
    {
        if (stoppedIDs.Count > 1) stoppedIDs.Sort();
        for (int i = 0; i < stoppedIDs.Count; i++)
        {
            int id = stoppedIDs[i];
            var trackable = trackedByID[id];
            trackedByID[id] = null;
            if (trackable != null) OnStoppedTracking(trackable);
        }
    }

    private bool FiltersPerFrame() => !stockFilter || lineOfSight || (trackOnScreenTargetsOnly && m_HUDCamera.IsAlive());

    // False when someone else edited or replaced the target list since the last update.
    private bool TargetsUntouched() => syncedTargets == targets && ListVersion<Trackable>.Unchanged(targets, syncedTargetsVersion);

    private bool LogsRead()
    {
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].ChangeSeq != groupSeqs[i]) return false;
        return true;
    }

    // False when a log dropped entries this tracker has not applied.
    private bool LogsKept()
    {
        for (int i = 0; i < groups.Count; i++)
            if (groupSeqs[i] < groups[i].ChangesBase) return false;
        return true;
    }

    private void ApplyChanges(TrackableSceneManager manager)
    {
        manager.PlaceChanges();
        started.Clear();
        stoppedIDs.Clear();
        for (int i = 0; i < groups.Count; i++) groupSeqs[i] = ApplyChanges(groups[i], groupSeqs[i]);
        if (started.Count > 1) started.Sort(BySceneRank);
        for (int i = 0; i < started.Count; i++) OnStartedTracking(started[i]);
        started.Clear();
        ReportStopped();
    }

    // Re-tests each trackable of the log since the position: one that now passes is inserted at its scene position,
    // one that fails is taken out. A trackable logged twice (in two teams' logs) is settled by its first entry.
    private long ApplyChanges(TrackableGroup group, long from)
    {
        long end = group.ChangeSeq;
        for (long seq = from; seq < end; seq++)
        {
            var t = group.ChangeAt(seq);
            int id = t.TrackableID;
            if (id < 0) continue;
            if ((uint)id >= (uint)stateSize || (uint)id >= (uint)trackingStatesByID.Count) EnsureStateFor(id);
            bool listed = trackingStatesByID[id] != TrackingState.NotTracked;
            // The manager has just placed every logged trackable: its liveness is known without visiting its object.
            bool passes = t.placedLive && IsTrackable(t);
            if (passes == listed) continue;
            if (passes)
            {
                targets.Insert(InsertionIndex(t.sceneRank), t);
                trackingStatesByID[id] = TrackingState.WasTracked;
                trackedByID[id] = t;
                AddListed(id);
                started.Add(t);
            }
            else
            {
                int index = t.sceneRank >= 0 ? InsertionIndex(t.sceneRank) : -1;
                if (index < 0 || index >= targets.Count || targets[index] != t) index = targets.IndexOf(t);
                if (index >= 0) targets.RemoveAt(index);
                trackingStatesByID[id] = TrackingState.NotTracked;
                RemoveListed(id);
                stoppedIDs.Add(id);
            }
        }
        return end;
    }

    private int InsertionIndex(int rank)
    {
        int lo = 0, hi = targets.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (targets[mid].sceneRank < rank) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private bool FilterUnchanged()
    {
        if (filterRoot != rootTransform || filterTeamsOn != specifyTrackableTeams || filterTypesOn != specifyTrackableTypes) return false;
        if (specifyTrackableTeams && (filterTeams != trackableTeams || !ListVersion<Team>.Unchanged(trackableTeams, filterTeamsVersion))) return false;
        if (specifyTrackableTypes && (filterTypes != trackableTypes || !ListVersion<TrackableType>.Unchanged(trackableTypes, filterTypesVersion))) return false;
        return true;
    }

    // Remembers the filter and marks the logs it follows read up to now.
    private void RememberFilter(TrackableSceneManager manager)
    {
        filterRoot = rootTransform;
        filterTeamsOn = specifyTrackableTeams;
        filterTypesOn = specifyTrackableTypes;
        filterTeams = trackableTeams;
        filterTeamsVersion = trackableTeams != null ? ListVersion<Team>.Of(trackableTeams) : 0;
        filterTypes = trackableTypes;
        filterTypesVersion = trackableTypes != null ? ListVersion<TrackableType>.Of(trackableTypes) : 0;

        groups.Clear();
        if (UsesTeamGroups) manager.GroupsOf(trackableTeams!, groups);
        else groups.Add(manager.All);
        if (groupSeqs.Length < groups.Count) groupSeqs = new long[groups.Count];
        for (int i = 0; i < groups.Count; i++) groupSeqs[i] = groups[i].ChangeSeq;
    }

    public virtual void OnStartedTracking(Trackable trackable) => OnStartedOrStopped(trackable, started: true);

    public virtual void OnStoppedTracking(Trackable trackable) => OnStartedOrStopped(trackable, started: false);

    public virtual void AddTargetSelector(TargetSelector? selector)
    {
        if (selector == null || targetSelectors.Contains(selector)) return;
        targetSelectors.Add(selector);
        onTargetSelectorAdded.Invoke(selector);
    }

    public virtual void RemoveTargetSelector(TargetSelector? selector)
    {
        if (selector == null || !targetSelectors.Remove(selector)) return;
        onTargetSelectorRemoved.Invoke(selector);
    }

    public virtual void AddTargetLocker(TargetLocker? locker)
    {
        if (locker == null || targetLockers.Contains(locker)) return;
        targetLockers.Add(locker);
        onTargetLockerAdded.Invoke(locker);
    }

    public virtual void RemoveTargetLocker(TargetLocker? locker)
    {
        if (locker == null || !targetLockers.Remove(locker)) return;
        onTargetLockerRemoved.Invoke(locker);
    }

    private void OnStartedOrStopped(Trackable trackable, bool started)
    {
        if (started) onStartedTracking.Invoke(trackable);
        else onStoppedTracking.Invoke(trackable);
    }

    /// <summary>
    /// Casts from the ray origin towards the target's bounds centre. Hits on the target's own hierarchy make it
    /// visible (a static target blocks only itself); static geometry or another body in front hides it; hits on
    /// this tracker's own body are passed through.
    /// </summary>
    private bool HasLineOfSight(Trackable target)
    {
        var originTransform = RayOrigin();
        Vector3 origin = originTransform.Position;
        Vector3 direction = VectorMath.Normalize(target.TrackingBoundsWorldCenter - origin);
        if (direction == Vector3.Zero) return true;

        Engine.Physics.RaycastAll(origin, direction, hits, range, lineOfSightMask);
        var targetRoot = target.RootTransform;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (targetRoot != null && hit.Collider.Transform.IsChildOf(targetRoot)) return true;
            var body = hit.Rigidbody;
            if (body == null) return false;
            if (body.Transform == targetRoot) return true;
            if (body != m_Rigidbody) return false;
        }
        return true;
    }

    private Transform RayOrigin()
    {
        if (lineOfSightRefTransform.IsAlive()) return lineOfSightRefTransform!;
        if (!missingRayOriginWarned)
        {
            missingRayOriginWarned = true;
            Log.Warning("Tracker '" + Name + "' needs a line-of-sight reference transform; its reference transform is used instead.");
        }
        return ReferenceTransform;
    }

    /// <summary>Subscribes to the current scene manager if not yet done and sizes the state table from its IDs.</summary>
    private bool EnsureSubscribed()
    {
        if (subscribedManager != null && subscribedManager.StillCurrent) return true;
        var manager = TrackableSceneManager.Instance;
        if (manager == subscribedManager) return manager != null;
        if (subscribedManager != null) subscribedManager.onTrackableRegistered.RemoveListener(trackableRegistered);
        subscribedManager = manager;
        if (manager == null) return false;
        EnsureStateFor(manager.nextID - 1);
        manager.onTrackableRegistered.AddListener(trackableRegistered);
        return true;
    }

    private void AddListed(int id)
    {
        listedPosByID[id] = listedIDs.Count;
        listedIDs.Add(id);
        // An update starts or stops at most about what has been listed: the scratch lists grow with the listed IDs
        // (in the first frames), not later at a new high of kills or respawns within one update.
        if (stoppedIDs.Capacity < listedIDs.Capacity)
        {
            stoppedIDs.Capacity = listedIDs.Capacity;
            started.Capacity = listedIDs.Capacity;
        }
    }

    private void RemoveListed(int id)
    {
        int pos = listedPosByID[id];
        if (pos < 0) return;
        int last = listedIDs[listedIDs.Count - 1];
        listedIDs[pos] = last;
        listedPosByID[last] = pos;
        listedIDs.RemoveAt(listedIDs.Count - 1);
        listedPosByID[id] = -1;
    }

    private void EnsureStateFor(int id)
    {
        while (listedPosByID.Count <= id) listedPosByID.Add(-1);
        while (trackingStatesByID.Count <= id) trackingStatesByID.Add(TrackingState.NotTracked);
        while (trackedByID.Count <= id) trackedByID.Add(null);
        stateSize = Math.Min(listedPosByID.Count, trackedByID.Count);
    }

    private static bool ContainsTeam(List<Team> teams, Team? team)
    {
        for (int i = 0; i < teams.Count; i++)
            if (teams[i] == team) return true;
        return false;
    }

    private static bool ContainsType(List<TrackableType> types, TrackableType? type)
    {
        for (int i = 0; i < types.Count; i++)
            if (types[i] == type) return true;
        return false;
    }
}
