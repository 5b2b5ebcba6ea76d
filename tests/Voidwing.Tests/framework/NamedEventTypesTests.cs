/*
 * Pins down the event types that the framework classes expose. The theory checks by reflection
 * that public event fields have their own named types, and the fact checks how such a type behaves
 * when it is invoked: listener order, listeners added during a call, removal and exceptions.
 */
using Kelm.CameraSystem;
using Kelm.Corvane;
using Kelm.Corvane.Radar;
using Kelm.Effects;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework;

public class NamedEventTypesTests
{
    [Theory]
    [InlineData(typeof(TrackableSceneManager), "onTrackableRegistered", typeof(TrackableEventHandler))]
    [InlineData(typeof(TrackableSceneManager), "onTrackableUnregistered", typeof(TrackableEventHandler))]
    [InlineData(typeof(Tracker), "onStartedTracking", typeof(TrackableEventHandler))]
    [InlineData(typeof(Tracker), "onStoppedTracking", typeof(TrackableEventHandler))]
    [InlineData(typeof(HUDRadarWidget), "onUpdated", typeof(OnHUDRadarWidgetUpdatedEventHandler))]
    [InlineData(typeof(CameraEntity), "onCameraTargetChanged", typeof(OnCameraTargetChangedEventHandler))]
    [InlineData(typeof(CameraEntity), "onCameraViewTargetChanged", typeof(OnCameraViewTargetChangedEventHandler))]
    [InlineData(typeof(CameraTarget), "onCameraEntityTargeting", typeof(OnCameraEntityTargetingEventHandler))]
    [InlineData(typeof(CameraTarget), "onCameraTargeting", typeof(OnCameraTargetingEventHandler))]
    [InlineData(typeof(VehicleCamera), "onTargetVehicleChanged", typeof(OnCameraTargetVehicleChangedEventHandler))]
    [InlineData(typeof(RumbleManager), "onRumble", typeof(OnRumbleEventHandler))]
    public void Event_fields_have_their_named_types(Type owner, string field, Type eventType)
    {
        // GetField without flags finds public fields only, so an event turned into a property or
        // made private fails here as well.
        Assert.Equal(eventType, owner.GetField(field)!.FieldType);
    }

    private readonly List<string> Heard = new();

    private void Note(float level) => Heard.Add("method " + level);

    [Fact]
    public void Named_events_take_lambdas_and_method_groups_and_call_them_in_order_over_a_snapshot()
    {
        Heard.Clear();
        var rumble = new OnRumbleEventHandler();
        Action<float>? late = null;
        // Adds a listener while the event is being invoked. The variable late is read when the
        // lambda runs, by which time it has been assigned, hence the null-forgiving mark.
        rumble.AddListener(level => { Heard.Add("lambda " + level); rumble.AddListener(late!); });
        rumble.AddListener(Note);
        late = level => Heard.Add("late " + level);
        rumble.AddListener(_ => throw new InvalidOperationException("boom"));

        using var log = Log.Capture();
        rumble.Invoke(0.5f);
        // The late listener joined during this call and is not heard yet; the exception ends up as
        // one logged error instead of reaching the caller.
        Assert.Equal(new[] { "lambda 0.5", "method 0.5" }, Heard);
        Assert.Single(log.Errors);

        rumble.RemoveListener(Note);
        Heard.Clear();
        rumble.Invoke(1f);
        // Note is gone, and late runs although the throwing listener stands before it. The second
        // copy of late added in this round would be heard from the next call on.
        Assert.Equal(new[] { "lambda 1", "late 1" }, Heard);

        var targets = new OnCameraTargetChangedEventHandler();
        // Starts as a non-null target, so the null seen below can only come from the listener.
        CameraTarget? seen = new SceneObject("T").AddComponent<CameraTarget>();
        targets.AddListener(t => seen = t);
        targets.Invoke(null);
        Assert.Null(seen);
    }
}
