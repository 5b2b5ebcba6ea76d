/*
 * Tests the two ways an ObjectTrigger can fire for its watched object: by distance, checked frame
 * by frame, and by contact with a trigger collider. Both raise onTriggered and onTriggerReset,
 * which Record counts, but they treat the triggered flag differently. The distance path sets it
 * and uses it to fire once per approach, while the collider path fires on each entry and leaves it
 * as it was. Each test moves objects by hand and steps the host, so that the trigger can notice
 * the change.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Agents;

public class ObjectTriggerTests
{
    /// <summary>
    /// A class and not a pair of numbers, because the listeners go on raising the counts after
    /// Record has returned the object.
    /// </summary>
    private sealed class Counts
    {
        public int Triggered;
        public int Reset;
    }

    private static Counts Record(ObjectTrigger trigger)
    {
        var counts = new Counts();
        trigger.onTriggered.AddListener(() => counts.Triggered++);
        trigger.onTriggerReset.AddListener(() => counts.Reset++);
        return counts;
    }

    /// <summary>
    /// Each distance is held for one frame. In the first row the trigger fires at the first 400,
    /// resets at 600 and fires again at the last 400, giving 2 and 1. A reset belongs to the step
    /// from inside to outside: 600 followed by 700 counts once, and starting outside counts not at
    /// all.
    /// </summary>
    [Theory]
    // Fires once however long the object stays, re-arms past the radius and fires again on the next approach.
    [InlineData(true, true, new[] { 400f, 400f, 400f, 600f, 400f }, 2, 1, true)]
    [InlineData(true, true, new[] { 500f, 500.5f }, 1, 1, false)] // the radius itself counts as inside
    // Without the reset on leaving it fires once only.
    [InlineData(true, false, new[] { 400f, 600f, 400f, 600f }, 1, 0, true)]
    // With the distance trigger off, leaving the radius still resets.
    [InlineData(false, true, new[] { 400f, 600f, 700f, 400f, 600f }, 0, 2, false)]
    [InlineData(true, true, new[] { 600f, 700f }, 0, 0, false)]
    public void Distance_trigger_fires_once_per_approach_and_resets_on_leaving(
        bool distanceTrigger, bool resetOnDistanceExceeded, float[] distances, int fired, int resets, bool triggeredAtEnd)
    {
        ObjectTrigger trigger = null!;
        Transform watched = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Trigger");
            // Watched object and trigger share x = 10, so their distance is exactly d. Measured
            // from the world origin instead, 500 would come out as about 500.1 and miss the
            // radius.
            obj.Transform.Position = new Vector3(10f, 0f, 0f);
            trigger = obj.AddComponent<ObjectTrigger>();
            trigger.distanceTrigger = distanceTrigger;
            trigger.resetOnDistanceExceeded = resetOnDistanceExceeded;
            scene.Add(obj);
            var target = new SceneObject("Watched");
            // Far outside the radius, so nothing is in range before the loop sets the first
            // distance.
            target.Transform.Position = new Vector3(10f, 0f, 5000f);
            watched = target.Transform;
            scene.Add(target);
        });
        trigger.triggerObject = watched;
        var counts = Record(trigger);

        foreach (float d in distances)
        {
            watched.Position = new Vector3(10f, 0f, d);
            host.StepFrames(1);
            Assert.Equal(d <= 500f, trigger.triggerObjectWithinDistance);
            // Tripped follows the present range and not the triggered flag. In the third row it
            // goes back to false at 600 while triggered stays true.
            Assert.Equal(distanceTrigger && d <= 500f, trigger.Tripped);
        }
        Assert.Equal((fired, resets, triggeredAtEnd), (counts.Triggered, counts.Reset, trigger.triggered));
    }

    [Fact]
    public void Without_a_watched_object_the_trigger_only_clears_its_range_flag()
    {
        ObjectTrigger trigger = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Trigger");
            trigger = obj.AddComponent<ObjectTrigger>();
            trigger.distanceTrigger = true;
            // Starts as true so that the test can see it cleared. This clearing must not count as
            // leaving the radius, hence zero resets below.
            trigger.triggerObjectWithinDistance = true;
            scene.Add(obj);
        });
        var counts = Record(trigger);
        host.StepFrames(2);
        Assert.Equal((false, false, 0, 0), (trigger.triggerObjectWithinDistance, trigger.triggered, counts.Triggered, counts.Reset));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Trigger_collider_fires_on_every_entry_of_the_watched_body_and_resets_on_exit(bool resetOnTriggerExit, int resetsPerExit)
    {
        ObjectTrigger trigger = null!;
        SceneObject ship = null!, stranger = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var zone = PhysicsScenes.Sphere("Zone", Vector3.Zero, radius: 5f, body: false, trigger: true);
            trigger = zone.AddComponent<ObjectTrigger>();
            trigger.triggerDistance = 0f; // keep the distance path out of the way
            trigger.resetOnDistanceExceeded = false;
            trigger.resetOnTriggerExit = resetOnTriggerExit;
            scene.Add(zone);

            // The watched ship's collider sits on a child: the contact stands for the body's object.
            ship = new SceneObject("Ship");
            ship.Transform.Position = new Vector3(30f, 0f, 0f);
            ship.AddComponent<Rigidbody>().UseGravity = false;
            ship.AddChild(PhysicsScenes.Sphere("Hull", Vector3.Zero, body: false));
            scene.Add(ship);

            stranger = PhysicsScenes.Sphere("Stranger", new Vector3(-30f, 0f, 0f));
            scene.Add(stranger);
        });
        trigger.triggerObject = ship.Transform;
        var counts = Record(trigger);

        // Brings another body into the zone, which has a radius of 5, and expects no event: only
        // the watched object counts.
        stranger.Transform.Position = new Vector3(-1f, 0f, 0f);
        host.StepFrames(3);
        Assert.Equal((0, 0), (counts.Triggered, counts.Reset));

        for (int pass = 1; pass <= 2; pass++)
        {
            // False on the first pass. On the second it is still true when exits do not reset, and
            // the entry must fire all the same.
            bool before = trigger.triggered;
            ship.Transform.Position = new Vector3(1f, 0f, 0f);
            host.StepFrames(3);
            Assert.Equal(pass, counts.Triggered);
            Assert.Equal(before, trigger.triggered); // the collider path leaves the flag alone
            Assert.False(trigger.Tripped);

            // Set by hand, because entering the collider does not set it and the exit would
            // otherwise have nothing visible to clear.
            trigger.triggered = true;
            ship.Transform.Position = new Vector3(30f, 0f, 0f);
            host.StepFrames(3);
            // The exits add up over the passes: 1 and then 2 with the reset on, 0 both times
            // without it.
            Assert.Equal(pass * resetsPerExit, counts.Reset);
            Assert.Equal(!resetOnTriggerExit, trigger.triggered);
        }
    }
}
