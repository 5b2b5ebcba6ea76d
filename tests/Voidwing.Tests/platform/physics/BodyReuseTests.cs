/*
 * Checks that deactivating an object parks its physics body and that activating it brings the same
 * body back in its current state. Make builds a ship with two colliders in front of a wall, and
 * each test then switches the ship off and on, with frames stepped in between so that the physics
 * takes in the change. Raycasts show which colliders are present, the contact recorder shows which
 * events were delivered, and the body counts show whether bodies are reused or freed.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

/// <summary>A deactivated object's body is kept out of the simulation and comes back with the object.</summary>
public class BodyReuseTests
{
    /// <summary>
    /// Owns the host, so each test disposes the rig to end the simulation. The other fields are
    /// filled by the scene callback in Make and are null until it has run.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public SceneObject Ship = null!;
        public Rigidbody Body = null!;
        public ContactRecorder Recorder = null!;

        public void Dispose() => Host.Dispose();
    }

    // A ball flying at a wall at x = 3; the ball carries a child collider as well as its own.
    private static Rig Make()
    {
        var rig = new Rig();
        rig.Host = PhysicsScenes.Host(scene =>
        {
            scene.Add(PhysicsScenes.Box("Wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 10f, 10f)));
            rig.Ship = PhysicsScenes.Sphere("Ship", Vector3.Zero, radius: 0.5f);
            var wing = rig.Ship.CreateChild("Wing");
            // The wing spans y = 0.75 to 1.25, clear of the ship's own sphere, so a ray at y = 1
            // can hit only the wing and a ray at y = 0 only the ship.
            wing.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            wing.AddComponent<SphereCollider>().Radius = 0.25f;
            rig.Body = rig.Ship.GetComponent<Rigidbody>()!;
            rig.Recorder = rig.Ship.AddComponent<ContactRecorder>();
            scene.Add(rig.Ship);
        });
        // One frame runs before a test starts, so that its counts and raycasts see the built
        // scene.
        rig.Host.StepFrame();
        return rig;
    }

    /// <summary>
    /// Casts along +Z, across the direction of the wall. Comparing the hit's body rather than its
    /// collider makes a hit on the wing count as the ship.
    /// </summary>
    private static bool HitsShipAt(Rig rig, Vector3 from)
        => rig.Host.Engine.Physics.Raycast(from, Vector3.UnitZ, out var hit, 100f) && hit.Rigidbody == rig.Body;

    [Fact]
    public void A_returning_object_is_hit_collides_and_moves_again_where_it_was_put()
    {
        using var rig = Make();
        // Taken while the ship is active, to show later that its return adds no second body.
        int bodies = rig.Host.Engine.Physics.BodyCount;
        rig.Ship.SetActive(false);
        rig.Host.StepFrame();
        Assert.False(HitsShipAt(rig, new Vector3(0f, 0f, -5f)));
        Assert.False(HitsShipAt(rig, new Vector3(0f, 1f, -5f)));

        // Position and velocity are both set while the ship is inactive; the body has to pick them
        // up on its return.
        rig.Ship.Transform.Position = new Vector3(0f, 0f, 20f);
        rig.Body.Velocity = new Vector3(5f, 0f, 0f);
        rig.Ship.SetActive(true);
        rig.Host.StepFrame();
        Assert.Equal(bodies, rig.Host.Engine.Physics.BodyCount);
        Assert.True(HitsShipAt(rig, new Vector3(0f, 0f, 10f)));
        Assert.True(HitsShipAt(rig, new Vector3(0f, 1f, 10f)), "the child collider comes back with the body");

        rig.Ship.Transform.Position = Vector3.Zero;
        // The wall's face is at x = 2.5, so the ball touches it at x = 2, after 0.4 s at speed 5.
        // One second leaves room for that.
        rig.Host.StepSeconds(1f);
        Assert.Contains("Ship:CollisionEnter:Wall", rig.Recorder.Calls);
        Assert.True(rig.Ship.Transform.Position.X > 1f, "the body moves under its velocity");
    }

    [Fact]
    public void Contacts_end_when_the_object_goes_and_begin_again_when_it_returns()
    {
        using var rig = Make();
        rig.Body.Velocity = new Vector3(5f, 0f, 0f);
        Assert.True(rig.Host.StepUntil(() => rig.Recorder.Calls.Contains("Ship:CollisionEnter:Wall"), 200));

        rig.Ship.SetActive(false);
        rig.Host.StepFrames(3);
        // Clears the first enter, so the count below sees only what the return produces.
        rig.Recorder.Calls.Clear();
        rig.Ship.SetActive(true);
        rig.Host.StepFrames(3);

        Assert.Equal(1, rig.Recorder.Calls.Count(c => c == "Ship:CollisionEnter:Wall"));
    }

    [Fact]
    public void A_collider_removed_while_parked_does_not_come_back()
    {
        using var rig = Make();
        rig.Ship.SetActive(false);
        rig.Host.StepFrame();
        // The ship is inactive here, so the parked body has to lose the wing's shape without being
        // in the simulation.
        rig.Host.Engine.Destroy(rig.Ship.Transform.Find("Wing")!.SceneObject);
        rig.Host.StepFrame();
        rig.Ship.SetActive(true);
        rig.Host.StepFrame();
        Assert.True(HitsShipAt(rig, new Vector3(0f, 0f, -5f)));
        Assert.False(HitsShipAt(rig, new Vector3(0f, 1f, -5f)));
    }

    [Fact]
    public void A_collider_moved_or_resized_while_parked_comes_back_as_it_is_now()
    {
        using var rig = Make();
        rig.Ship.SetActive(false);
        rig.Host.StepFrame();
        var wing = rig.Ship.Transform.Find("Wing")!;
        wing.LocalPosition = new Vector3(0f, -2f, 0f);
        wing.SceneObject.GetComponent<SphereCollider>()!.Radius = 0.6f;
        rig.Host.StepFrame();
        rig.Ship.SetActive(true);
        rig.Host.StepFrame();
        // The wing now reaches from y = -2.6 to -1.4. With its old radius it would end at -2.25,
        // so this ray hits only if both the new position and the new radius were applied.
        Assert.True(HitsShipAt(rig, new Vector3(0f, -2.5f, -5f)));
        Assert.False(HitsShipAt(rig, new Vector3(0f, 1f, -5f)));
    }

    [Fact]
    public void Destroying_a_parked_object_frees_its_body()
    {
        using var rig = Make();
        rig.Ship.SetActive(false);
        rig.Host.StepFrame();
        Assert.NotNull(rig.Body.ParkedBinding);
        // Counted while parked: the world's list still holds the ship's body, which is why
        // destroying the ship lowers it by one.
        int simulated = rig.Host.Engine.Physics.World!.RigidBodies.Count;
        rig.Host.Engine.Destroy(rig.Ship);
        rig.Host.StepFrames(2);
        Assert.Null(rig.Body.ParkedBinding);
        Assert.Equal(simulated - 1, rig.Host.Engine.Physics.World!.RigidBodies.Count);
    }

    [Fact]
    public void Going_and_returning_allocates_nothing_once_warm()
    {
        using var rig = Make();
        void Cycle()
        {
            rig.Ship.SetActive(false);
            rig.Host.StepFrame();
            rig.Ship.SetActive(true);
            rig.Host.StepFrame();
        }
        // The first cycle may allocate what later ones reuse, so it runs before the measurement.
        Cycle();
        Assert.Equal(0, AllocationMeter.MinBytes(Cycle));
    }
}
