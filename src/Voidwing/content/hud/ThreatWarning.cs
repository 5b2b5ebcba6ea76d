using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Warns while a tracked enemy's target locker is locking or locked onto the player's ship, or a tracked missile
/// is locked onto it: a pulsing on-screen marker and a repeating tone. The lockers come from the player's tracker:
/// when it starts tracking a trackable, the <see cref="TargetLocker"/>s in that trackable's tree are kept until it
/// stops tracking it, so the per-frame check walks a short list and allocates nothing.
/// </summary>
public class ThreatWarning : Component
{
    public const string LockingText = "LOCK WARNING";
    public const string LockedText = "LOCKED ON";
    public const string MissileText = "MISSILE INBOUND";

    public TrackableType? missileType;
    public SceneObject? marker;
    public Text? label;
    public Image? frame;
    public AudioSource? tone;
    public float lockingToneInterval = 0.9f;
    public float lockedToneInterval = 0.5f;
    public float missileToneInterval = 0.25f;

    private Tracker? tracker;
    private Transform? playerRoot;
    private readonly List<Trackable> owners = new();
    private readonly List<TargetLocker> lockers = new();
    private readonly List<TargetLocker> found = new();
    private readonly Action<Trackable> startedTracking;
    private readonly Action<Trackable> stoppedTracking;
    private float nextToneTime;

    public ThreatWarning()
    {
        startedTracking = Watch;
        stoppedTracking = Unwatch;
    }

    public ThreatLevel Level { get; private set; }

    /// <summary>Lockers currently watched.</summary>
    public int WatchedLockers => lockers.Count;

    /// <summary>Watches the lockers of what the tracker tracks, against the ship whose root is given.</summary>
    public void Bind(Tracker? newTracker, Transform? root)
    {
        if (tracker != null)
        {
            tracker.onStartedTracking.RemoveListener(startedTracking);
            tracker.onStoppedTracking.RemoveListener(stoppedTracking);
        }
        owners.Clear();
        lockers.Clear();
        tracker = newTracker.IsAlive() ? newTracker : null;
        playerRoot = root;
        if (tracker == null) return;
        tracker.onStartedTracking.AddListener(startedTracking);
        tracker.onStoppedTracking.AddListener(stoppedTracking);
        var targets = tracker.Targets;
        for (int i = 0; i < targets.Count; i++) Watch(targets[i]);
    }

    private void Watch(Trackable trackable)
    {
        if (!trackable.IsAlive()) return;
        Unwatch(trackable);
        var root = trackable.RootTransform ?? trackable.Transform;
        found.Clear();
        root.SceneObject.GetComponentsInChildren(found, true);
        for (int i = 0; i < found.Count; i++)
        {
            owners.Add(trackable);
            lockers.Add(found[i]);
        }
    }

    private void Unwatch(Trackable trackable)
    {
        for (int i = owners.Count - 1; i >= 0; i--)
        {
            if (owners[i] != trackable) continue;
            owners.RemoveAt(i);
            lockers.RemoveAt(i);
        }
    }

    protected override void OnDestroy() => Bind(null, null);

    protected override void Update()
    {
        var level = Evaluate();
        if (level != Level)
        {
            Level = level;
            if (label != null) label.Value = level switch
            {
                ThreatLevel.Locking => LockingText,
                ThreatLevel.Locked => LockedText,
                ThreatLevel.Missile => MissileText,
                _ => "",
            };
            if (marker != null && marker.ActiveSelf != (level != ThreatLevel.None)) marker.SetActive(level != ThreatLevel.None);
            nextToneTime = Time.Time;
        }
        if (level == ThreatLevel.None) return;

        // Locking blinks slowly, a lock or a missile fast.
        float rate = level == ThreatLevel.Locking ? 2f : 5f;
        float pulse = 0.55f + 0.45f * MathF.Cos(Time.Time * rate * MathF.PI * 2f);
        if (label != null) label.Color = label.Color.WithAlpha(pulse);
        if (frame != null) frame.Color = frame.Color.WithAlpha(pulse * 0.8f);

        if (tone != null && Time.Time >= nextToneTime)
        {
            tone.Play();
            nextToneTime = Time.Time + level switch
            {
                ThreatLevel.Locking => lockingToneInterval,
                ThreatLevel.Locked => lockedToneInterval,
                _ => missileToneInterval,
            };
        }
    }

    private ThreatLevel Evaluate()
    {
        if (playerRoot == null) return ThreatLevel.None;
        var level = ThreatLevel.None;
        for (int i = 0; i < lockers.Count; i++)
        {
            var locker = lockers[i];
            if (!locker.IsAlive() || !locker.SceneObject.ActiveInHierarchy) continue;
            var target = locker.Target;
            if (!target.IsAlive() || (target!.RootTransform ?? target.Transform) != playerRoot) continue;
            var state = locker.LockState;
            ThreatLevel l = state switch
            {
                LockState.Locking => ThreatLevel.Locking,
                LockState.Locked => missileType != null && owners[i].TrackableType == missileType ? ThreatLevel.Missile : ThreatLevel.Locked,
                _ => ThreatLevel.None,
            };
            if (l > level) level = l;
        }
        return level;
    }
}
