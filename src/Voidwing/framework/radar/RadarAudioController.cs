using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Sounds an alarm when the first hostile appears on any of its trackers after a time with none. Each stop takes
/// back exactly what its start counted, so team changes while tracked do not make the count drift.
/// </summary>
public class RadarAudioController : Component
{
    public List<Tracker> trackers = new();
    public List<Team> hostileTeams = new();
    public AudioSource? hostileTeamDetectedAudio;
    public float hostileAlarmDelay = 0.25f;
    public int numHostilesTracked;

    // How many counted starts each trackable ID has outstanding.
    private readonly List<int> countedByID = new();
    private readonly Action<Trackable> startedTracking;
    private readonly Action<Trackable> stoppedTracking;

    public RadarAudioController()
    {
        startedTracking = OnStartedTracking;
        stoppedTracking = OnStoppedTracking;
    }

    protected override void Awake()
    {
        for (int i = 0; i < trackers.Count; i++)
        {
            var tracker = trackers[i];
            if (tracker == null) continue;
            tracker.onStartedTracking.AddListener(startedTracking);
            tracker.onStoppedTracking.AddListener(stoppedTracking);
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < trackers.Count; i++)
        {
            var tracker = trackers[i];
            if (tracker == null) continue;
            tracker.onStartedTracking.RemoveListener(startedTracking);
            tracker.onStoppedTracking.RemoveListener(stoppedTracking);
        }
    }

    private void OnStartedTracking(Trackable target)
    {
        if (target == null || target.Team == null || !hostileTeams.Contains(target.Team)) return;
        if (numHostilesTracked == 0 && hostileTeamDetectedAudio.IsAlive() && hostileTeamDetectedAudio!.SceneObject.ActiveInHierarchy)
            hostileTeamDetectedAudio.PlayDelayed(hostileAlarmDelay);
        numHostilesTracked++;
        int id = target.TrackableID;
        if (id < 0) return;
        while (countedByID.Count <= id) countedByID.Add(0);
        countedByID[id]++;
    }

    private void OnStoppedTracking(Trackable target)
    {
        if (target == null) return;
        int id = target.TrackableID;
        if ((uint)id >= (uint)countedByID.Count || countedByID[id] == 0) return;
        countedByID[id]--;
        if (numHostilesTracked > 0) numHostilesTracked--;
    }
}
