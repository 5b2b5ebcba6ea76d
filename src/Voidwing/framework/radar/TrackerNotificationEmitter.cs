/*
 * Forwards a tracker's started and stopped events to the trackable concerned, passing on this
 * vehicle's first occupant as the agent doing the tracking. Awake subscribes two delegates, both
 * of which end in Notify, and OnDestroy removes them. The tracker must be set before Awake and
 * stay the same until OnDestroy.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Tells tracked objects (through their <see cref="TrackableNotificationReceiver"/>) that this vehicle's tracker started or stopped tracking them.</summary>
public class TrackerNotificationEmitter : Component
{
    public Vehicle? vehicle;
    public Tracker? tracker;

    /// <summary>
    /// Kept in fields so that OnDestroy removes the same delegate instances Awake added.
    /// </summary>
    private readonly Action<Trackable> startedTracking;
    private readonly Action<Trackable> stoppedTracking;

    public TrackerNotificationEmitter()
    {
        startedTracking = t => Notify(t, started: true);
        stoppedTracking = t => Notify(t, started: false);
    }

    protected override void Awake()
    {
        if (tracker == null) return;
        tracker.onStartedTracking.AddListener(startedTracking);
        tracker.onStoppedTracking.AddListener(stoppedTracking);
    }

    protected override void OnDestroy()
    {
        if (tracker == null) return;
        tracker.onStartedTracking.RemoveListener(startedTracking);
        tracker.onStoppedTracking.RemoveListener(stoppedTracking);
    }

    private void Notify(Trackable trackable, bool started)
    {
        if (!trackable.IsAlive()) return;
        var receiver = trackable.GetComponent<TrackableNotificationReceiver>();
        if (receiver == null) return;
        // With no living vehicle or nobody aboard, the receiver is still told, with a null agent.
        GameAgent? agent = vehicle.IsAlive() && vehicle!.Occupants.Count > 0 ? vehicle.Occupants[0] : null;
        if (started) receiver.OnStartedTracking(agent);
        else receiver.OnStoppedTracking(agent);
    }
}
