/*
 * Checks the enter, stay and exit callbacks that the physics sends to components, for triggers and
 * for solid contacts. Recorders write entries in the form receiver:event:other, and most tests let
 * several recorders share one list, so a single comparison covers order, recipients and
 * duplicates. Objects are built in the scene callback, and frames are then stepped until the
 * motion has produced the expected events. Other tests cover layer filtering, deactivation inside
 * a callback, contact points, allocation and fast bodies.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

public class ContactEventTests
{
    [Fact]
    public void Passing_through_a_trigger_gives_one_enter_and_one_exit_to_both_sides()
    {
        var calls = new List<string>();
        ContactRecorder ballRecorder = null!;
        SceneObject ball = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            // The zone covers z from 4.5 to 5.5. The ball, with radius 0.25, touches it while its
            // centre is between 4.25 and 5.75, which gives the 1.5 units of overlap counted below.
            var zone = PhysicsScenes.Box("Zone", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
            zone.AddComponent<ContactRecorder>().Calls = calls;
            ball = PhysicsScenes.Sphere("Ball", Vector3.Zero, radius: 0.25f);
            ballRecorder = ball.AddComponent<ContactRecorder>();
            ballRecorder.Calls = calls;
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 5f);
            scene.Add(zone);
            scene.Add(ball);
        });

        // Stops on the first frame that delivers anything, so the next check sees the enters
        // alone.
        Assert.True(host.StepUntil(() => calls.Count > 0, 100));
        Assert.Equal(new[] { "Zone:TriggerEnter:Ball", "Ball:TriggerEnter:Zone" }, calls);
        // No collision response: the ball keeps its speed through the zone.
        Assert.Equal(5f, ball.GetComponent<Rigidbody>()!.Velocity.Z, 4);
        // First touch is at z = 4.25; the upper limit allows a few steps of travel before the
        // event is delivered.
        Assert.InRange(ball.Transform.Position.Z, 4.25f, 4.6f);

        host.StepFrames(60);
        Assert.Equal(new[] { "Zone:TriggerEnter:Ball", "Ball:TriggerEnter:Zone", "Zone:TriggerExit:Ball", "Ball:TriggerExit:Zone" }, calls);
        // 1.5 units of overlap at 5 units per second, one call per step.
        Assert.InRange(ballRecorder.TriggerStays, 13, 16);
        Assert.True(ball.Transform.Position.Z > 10f);
    }

    [Fact]
    public void Two_bodies_get_collision_enter_and_exit_with_contact_details()
    {
        var calls = new List<string>();
        ContactRecorder hunter = null!, target = null!;
        SceneObject shooter = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            shooter = PhysicsScenes.Sphere("Shooter", new Vector3(0f, 0f, -2f));
            hunter = shooter.AddComponent<ContactRecorder>();
            hunter.Calls = calls;
            shooter.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 3f);

            // The struck body's collider is on a child: both the child and the body's object hear about it.
            var hull = new SceneObject("Hull");
            hull.Transform.Position = new Vector3(0f, 0f, 2f);
            // The hull has a body but no collider of its own; its shape comes from the plate child
            // added below.
            hull.AddComponent<Rigidbody>().UseGravity = false;
            target = hull.AddComponent<ContactRecorder>();
            target.Calls = calls;
            var plate = hull.CreateChild("Plate");
            plate.AddComponent<SphereCollider>().Radius = 0.5f;
            plate.AddComponent<ContactRecorder>().Calls = calls;
            scene.Add(shooter);
            scene.Add(hull);
        });

        Assert.True(host.StepUntil(() => calls.Count > 0, 100));
        // The struck side is told twice, first on the collider's object and then on the body's
        // object. Both entries name the shooter, while the shooter's entry names the plate, not
        // the hull.
        Assert.Equal(new[] { "Shooter:CollisionEnter:Plate", "Plate:CollisionEnter:Shooter", "Hull:CollisionEnter:Shooter" }, calls);
        // EnterCollider is the receiver's own collider that was touched. For the hull this is the
        // plate, which tells a body with several child colliders where it was hit.
        Assert.Equal("Shooter", hunter.EnterCollider!.Name);
        Assert.Equal("Plate", target.EnterCollider!.Name);
        // The plate lies on the +Z side of the shooter, so the direction from plate to shooter is
        // -Z. The hull sees the same contact with the opposite sign.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hunter.EnterNormal) < 1e-3f, "normal points from the other body to the receiver");
        Assert.True(Vector3.Distance(Vector3.UnitZ, target.EnterNormal) < 1e-3f);
        // Relative velocity is the other body's minus the receiver's: 0 - 3 = -3 here and 3 - 0 =
        // 3 for the hull. These are the speeds before the impact changed them.
        Assert.Equal(-3f, hunter.EnterRelativeVelocity.Z, 1);
        Assert.Equal(3f, target.EnterRelativeVelocity.Z, 1);

        host.StepFrames(3);
        Assert.True(hunter.CollisionStays > 0);
        // Sends the shooter back the way it came, which breaks the contact and brings the exits.
        shooter.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -4f);
        host.StepFrames(10);
        // Skipping the three enters and comparing all the rest also proves that nothing was
        // reported twice in between.
        Assert.Equal(new[] { "Shooter:CollisionExit:Plate", "Plate:CollisionExit:Shooter", "Hull:CollisionExit:Shooter" }, calls.Skip(3));
    }

    [Fact]
    public void Layer_matrix_lets_a_pair_of_layers_pass_through_each_other()
    {
        var calls = new List<string>();
        SceneObject ghost = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            ghost = PhysicsScenes.Sphere("Ghost", new Vector3(0f, 0f, -2f));
            ghost.Layer = 9;
            ghost.AddComponent<ContactRecorder>().Calls = calls;
            ghost.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 4f);
            var wall = PhysicsScenes.Box("Wall", Vector3.Zero, new Vector3(4f, 4f, 0.5f), layer: 8);
            wall.AddComponent<ContactRecorder>().Calls = calls;
            // The zone shares layer 8 with the wall, so the one matrix entry has to silence
            // trigger events as well as collisions.
            var zone = PhysicsScenes.Box("Zone", new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.5f), layer: 8, trigger: true);
            scene.Add(ghost);
            scene.Add(wall);
            scene.Add(zone);
        });
        var physics = host.Engine.Physics;
        // Set as (9, 8) and read back as (8, 9): the matrix is symmetric. The pair (8, 8) keeps
        // its setting.
        physics.SetLayerCollision(9, 8, false);
        Assert.False(physics.GetLayerCollision(8, 9));
        Assert.True(physics.GetLayerCollision(8, 8));

        host.StepFrames(100);
        Assert.Empty(calls);
        // At speed 4 from z = -2 the ghost reaches about z = 6 in 100 frames, past both the wall
        // and the zone.
        Assert.True(ghost.Transform.Position.Z > 5f);

        // Collisions back on: the ghost, sent back, now stops at the wall.
        physics.SetLayerCollision(8, 9, true);
        // The ghost is beyond the zone by now, so on its way back it meets the zone first and then
        // the wall.
        ghost.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -4f);
        host.StepFrames(100);
        Assert.Contains("Ghost:TriggerEnter:Zone", calls);
        Assert.Contains("Wall:CollisionEnter:Ghost", calls);
        // The wall's face on this side is at z = 0.25. A centre that stays above 0.7 shows that
        // the ghost was held in front of it.
        Assert.True(ghost.Transform.Position.Z > 0.7f);
    }

    [Fact]
    public void Deactivating_the_receiver_inside_its_callback_is_safe_and_ends_the_contact()
    {
        var calls = new List<string>();
        SceneObject bullet = null!;
        using var log = Log.Capture();
        using var host = PhysicsScenes.Host(scene =>
        {
            bullet = PhysicsScenes.Sphere("Bullet", new Vector3(0f, 0f, -1f), radius: 0.1f);
            var recorder = bullet.AddComponent<ContactRecorder>();
            recorder.Calls = calls;
            // Makes this recorder switch the bullet off from inside the callback, while the other
            // receivers of the same contact are still waiting.
            recorder.DeactivateOn = "CollisionEnter";
            // A second recorder on the same object: if delivery went on after the deactivation,
            // the list would hold the bullet's enter twice.
            bullet.AddComponent<ContactRecorder>().Calls = calls;
            bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
            var target = PhysicsScenes.Box("Target", Vector3.Zero, new Vector3(2f, 2f, 0.5f));
            target.AddComponent<ContactRecorder>().Calls = calls;
            // Added after the target's recorder. Its exception must not stop the physics step or
            // the exit that the target receives later.
            target.AddComponent<Thrower>();
            scene.Add(bullet);
            scene.Add(target);
        });

        host.StepFrames(30);
        // The first recorder deactivated the bullet: its second recorder heard nothing; the target got enter and exit.
        Assert.Equal(new[] { "Bullet:CollisionEnter:Target", "Target:CollisionEnter:Bullet", "Target:CollisionExit:Bullet" }, calls);
        Assert.False(bullet.ActiveSelf);
        // With the bullet inactive, only the target still counts.
        Assert.Equal(1, host.Engine.Physics.BodyCount);
        // A throwing receiver is logged once and the others still hear.
        Assert.Single(log.Errors, e => e.StartsWith("Thrower.OnCollisionEnter on \"Target\" threw InvalidOperationException"));

        // Reused from a pool: back in contact, it is a new contact.
        calls.Clear();
        bullet.Transform.Position = new Vector3(0f, 0f, -1f);
        bullet.SetActive(true);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
        host.StepFrames(30);
        // The two enters are sorted before comparing, so the test does not depend on which side is
        // told first. The first recorder deactivates the bullet again, hence the single exit after
        // them.
        Assert.Equal(new[] { "Bullet:CollisionEnter:Target", "Target:CollisionEnter:Bullet" }, calls.Take(2).Order());
        Assert.Equal(new[] { "Target:CollisionExit:Bullet" }, calls.Skip(2));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Pushes its object along +Z in every fixed step, which keeps it pressed against a wall so
    /// that the contact persists. The object must carry a Rigidbody, otherwise the call fails on
    /// null.
    /// </summary>
    private sealed class Pusher : Component
    {
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, 20f));
    }

    [Fact]
    public void A_face_resting_on_a_face_reports_every_contact_point_of_the_manifold()
    {
        ContactRecorder block = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            scene.Add(PhysicsScenes.Box("Wall", new Vector3(0f, 0f, 1f), new Vector3(4f, 4f, 1f)));
            // The block's front face is at z = 0.45 and the wall's at z = 0.5. The Pusher closes
            // this small gap, and the 60 frames let the faces settle flat.
            var press = PhysicsScenes.Box("Block", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 0.9f));
            var body = press.AddComponent<Rigidbody>();
            body.UseGravity = false;
            press.AddComponent<Pusher>();
            block = press.AddComponent<ContactRecorder>();
            scene.Add(press);
        });
        host.StepFrames(60);

        Assert.Equal(4, block.StayContactCount);
        var sum = Vector3.Zero;
        // Only the first StayContactCount entries are read, since the count, not the array's
        // length, says how many belong to the contact.
        for (int i = 0; i < block.StayContactCount; i++)
        {
            var c = block.StayContacts[i];
            Assert.Equal(0.5f, c.Point.Z, 1); // on the wall's face
            Assert.Equal(0.5f, MathF.Abs(c.Point.X), 1); // at a corner of the block's face
            Assert.Equal(0.5f, MathF.Abs(c.Point.Y), 1);
            Assert.True(Vector3.Distance(-Vector3.UnitZ, c.Normal) < 1e-3f, "normal points from the wall to the block");
            sum += c.Point;
        }
        Assert.True(Vector3.Distance(sum / 4f, block.StayContactPoint) < 1e-4f, "the contact point is the centre of the points");
        // Reduces each point to the signs of its x and y. Four distinct pairs mean one point per
        // corner, which the checks in the loop alone would not show if a corner were repeated.
        var corners = block.StayContacts.Take(4).Select(c => (MathF.Sign(c.Point.X), MathF.Sign(c.Point.Y))).Distinct();
        Assert.Equal(4, corners.Count());
    }

    [Fact]
    public void Steady_contacts_and_overlaps_allocate_nothing_per_step()
    {
        ContactRecorder pressed = null!, drifter = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            scene.Add(PhysicsScenes.Box("Wall", new Vector3(0f, 0f, 1f), new Vector3(4f, 4f, 1f)));
            var press = PhysicsScenes.Sphere("Press", Vector3.Zero, radius: 0.5f);
            press.AddComponent<Pusher>();
            pressed = press.AddComponent<ContactRecorder>();
            scene.Add(press);
            // A block pressed flat on the wall: a manifold of four points every step.
            var block = PhysicsScenes.Box("Block", new Vector3(5f, 0f, 0f), new Vector3(1f, 1f, 0.9f));
            block.AddComponent<Rigidbody>().UseGravity = false;
            block.AddComponent<Pusher>();
            scene.Add(block);
            scene.Add(PhysicsScenes.Box("Wall2", new Vector3(5f, 0f, 1f), new Vector3(4f, 4f, 1f)));
            // The cloud reaches from x = -15 to 35, so it holds the pressed bodies as well as the
            // drifting one, and overlaps and solid contacts are handled in the same steps.
            scene.Add(PhysicsScenes.Box("Cloud", new Vector3(10f, 0f, 0f), new Vector3(50f, 50f, 50f), trigger: true));
            var drift = PhysicsScenes.Sphere("Drift", new Vector3(10f, 0f, 0f));
            // Slow enough to stay inside the cloud throughout, so no enter or exit falls into the
            // measured frames.
            drift.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.01f, 0f, 0f);
            drifter = drift.AddComponent<ContactRecorder>();
            scene.Add(drift);
        });
        // The contacts form and settle here, so that what they allocate at the start is not
        // measured.
        host.StepFrames(50);
        int collisionStays = pressed.CollisionStays, triggerStays = drifter.TriggerStays;

        long allocated = AllocationMeter.MinBytes(() => host.StepFrames(100));

        // Proves that the measured frames really carried callbacks. The action steps 100 frames,
        // so 300 stays match three runs of it with one stay per frame.
        Assert.Equal(300, pressed.CollisionStays - collisionStays);
        Assert.Equal(300, drifter.TriggerStays - triggerStays);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Continuous_collision_stops_a_fast_small_body_at_a_thin_wall(bool continuous)
    {
        var calls = new List<string>();
        SceneObject pellet = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            pellet = PhysicsScenes.Sphere("Pellet", new Vector3(0f, 0f, -5f), radius: 0.05f);
            var rb = pellet.GetComponent<Rigidbody>()!;
            rb.Mass = 0.1f;
            rb.ContinuousCollision = continuous;
            // At this speed the pellet covers about 6 units in a step of 0.02 s, while the wall is
            // 0.1 thick. A check at step ends alone would find it on one side and then on the
            // other.
            rb.Velocity = new Vector3(0f, 0f, 300f);
            pellet.AddComponent<ContactRecorder>().Calls = calls;
            scene.Add(pellet);
            scene.Add(PhysicsScenes.Box("Wall", Vector3.Zero, new Vector3(4f, 4f, 0.1f)));
        });
        host.StepFrames(10);
        if (continuous)
        {
            Assert.True(pellet.Transform.Position.Z < 0f, "stopped in front of the wall at " + pellet.Transform.Position.Z);
            // Only the first call is fixed; what follows, such as an exit when the pellet bounces
            // off, is left open.
            Assert.Equal(new[] { "Pellet:CollisionEnter:Wall" }, calls.Take(1));
        }
        else
        {
            // Ten steps of 6 units from z = -5 end near z = 55, as if there were no wall.
            Assert.True(pellet.Transform.Position.Z > 50f, "without it the pellet tunnels through");
        }
    }

    [Fact]
    public void Kinematic_trigger_sees_static_and_kinematic_colliders()
    {
        var calls = new List<string>();
        SceneObject scanner = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            scanner = PhysicsScenes.Sphere("Scanner", new Vector3(0f, 0f, -10f), radius: 1f, trigger: true);
            // Neither side of the later overlaps is moved by forces: the scanner and the buoy are
            // kinematic, and the rock has no body component. Such pairs need no collision
            // response, but the trigger must still report them.
            scanner.GetComponent<Rigidbody>()!.IsKinematic = true;
            scanner.AddComponent<ContactRecorder>().Calls = calls;
            scene.Add(scanner);
            scene.Add(PhysicsScenes.Box("Rock", Vector3.Zero, Vector3.One));
            var buoy = PhysicsScenes.Sphere("Buoy", new Vector3(0f, 0f, 10f));
            buoy.GetComponent<Rigidbody>()!.IsKinematic = true;
            scene.Add(buoy);
        });
        host.StepFrames(2);
        // At z = -10 with radius 1 the scanner is far from both targets, so the events below come
        // from the moves alone.
        Assert.Empty(calls);
        // The scanner is placed directly on the rock and then on the buoy, without passing through
        // the space between, so an overlap has to be found from its position and not from its
        // motion.
        scanner.Transform.Position = Vector3.Zero;
        host.StepFrames(2);
        scanner.Transform.Position = new Vector3(0f, 0f, 10f);
        host.StepFrames(2);
        // Leaving the rock is reported before entering the buoy, although one move causes both.
        Assert.Equal(new[] { "Scanner:TriggerEnter:Rock", "Scanner:TriggerExit:Rock", "Scanner:TriggerEnter:Buoy" }, calls);
    }
}
