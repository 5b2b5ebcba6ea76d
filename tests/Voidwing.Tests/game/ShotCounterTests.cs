using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Weapons;

namespace Voidwing.Tests.Game;

public class ShotCounterTests
{
    [Fact]
    public void Shots_count_every_launch_and_hits_only_the_shots_that_reach_a_damage_receiver()
    {
        using var range = ProjectileRange.Make(pool: true);
        var vehicle = range.ShipBody.SceneObject.AddComponent<Vehicle>();
        var counter = new ShotCounter();
        counter.Attach(vehicle);

        // Two shots at the target plate; the pooled copy flies both, and each hit counts once.
        range.Fire();
        range.Host.StepFrames(30);
        range.Fire();
        range.Host.StepFrames(30);
        Assert.Equal((2, 2), (counter.Shots, counter.Hits));

        // One shot into empty space.
        range.Unit.spawnPoint!.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
        range.Fire();
        range.Host.StepFrames(150);
        Assert.Equal((3, 2), (counter.Shots, counter.Hits));

        // Another ship's shot with a copy this counter has heard counts for nothing.
        var shot = range.Launched[0];
        var other = new SceneObject("Other");
        range.Host.Engine.Scenes.ActiveScene!.Add(other);
        shot.SetSenderRootTransform(other.Transform);
        var plate = range.Host.Engine.Scenes.Find("Plate")!.GetComponent<Collider>()!;
        shot.ProcessCollision(new RaycastHit { Collider = plate, Point = new Vector3(0f, 0f, 19.5f) });
        Assert.Equal((3, 2), (counter.Shots, counter.Hits));

        // Detached: nothing more is counted.
        counter.Attach(null);
        range.Unit.spawnPoint.Rotation = Quaternion.Identity;
        range.Fire();
        range.Host.StepFrames(30);
        Assert.Equal((3, 2), (counter.Shots, counter.Hits));
    }
}
