/*
 * Checks rigid-body behaviour by running a physics host step by step and comparing velocities,
 * positions and raycast hits with numbers worked out by hand. Apart from the test of refused
 * values, each test builds its scene in a callback given to PhysicsScenes.Host, catches the bodies
 * in captured locals, steps the host and then reads them back. The expected values rest on a fixed
 * step of 0.02 s with one step per frame, so 50 frames are one second. The tests share no bodies
 * or hosts, and each host is disposed when its test ends.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Pushes its object's body again in every fixed step. A push in Force mode is used up by a
    /// single step, so a lasting thrust has to be renewed like this.
    /// </summary>
    private sealed class Thruster : Component
    {
        public Vector3 RelativeForce;
        public Vector3 Force;
        public ForceMode Mode = ForceMode.Force;

        protected internal override void FixedUpdate()
        {
            // Fetched anew on each step. The object must carry a Rigidbody, because the
            // null-forgiving mark hides a missing one until the next line uses it.
            var rb = GetComponent<Rigidbody>()!;
            // A zero vector means the field was not set, so a test can use one kind of force
            // without the other.
            if (RelativeForce != Vector3.Zero) rb.AddRelativeForce(RelativeForce, Mode);
            if (Force != Vector3.Zero) rb.AddForce(Force, Mode);
        }
    }

    /// <summary>
    /// Runs with two step lengths because the final speed must not depend on the step. Drag divides
    /// the speed by (1 + drag·dt) after the push is added, so the speed settles where v·(1 + 3·dt)
    /// = v + 400·dt, which gives v = 400 / 3 for any dt.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void Constant_relative_force_settles_at_force_over_mass_over_drag(float fixedStep)
    {
        // Assigned inside the scene callback, which has to run before Host returns, as the
        // assertions below use it directly.
        Rigidbody rb = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var ship = PhysicsScenes.Sphere("Ship", Vector3.Zero);
            // A yaw of 90 degrees turns local +Z away from world +Z, so a force wrongly applied in
            // world axes would fail the direction check.
            ship.Transform.Rotation = QuaternionMath.Euler(new Vector3(0f, 90f, 0f));
            rb = ship.GetComponent<Rigidbody>()!;
            rb.Mass = 1f;
            rb.Drag = 3f;
            ship.AddComponent<Thruster>().RelativeForce = new Vector3(0f, 0f, 400f);
            scene.Add(ship);
        });
        // Step and frame time are set to the same value so that each frame runs one physics step:
        // 250 of them in 5 s at 0.02, 500 at 0.01.
        host.Engine.Time.FixedDeltaTime = fixedStep;
        host.FrameTime = fixedStep;
        host.StepSeconds(5f);

        // About 133.33. After 5 s at drag 3 the remaining gap to the limit is far below the two
        // decimals compared.
        Assert.Equal(400f / 1f / 3f, rb.Velocity.Length(), 2);
        // Relative force: the ship's forward is world +X after the yaw.
        Assert.True(Vector3.Dot(Vector3.Normalize(rb.Velocity), Vector3.UnitX) > 0.9999f);
        // At 133.33 units per second, less about 44 lost while speeding up, the ship covers
        // roughly 622 units, so 500 leaves a wide margin.
        Assert.True(rb.Transform.Position.X > 500f, "the transform follows the body");
    }

    /// <summary>
    /// Separates the four modes by two questions: whether mass divides the push, and whether the
    /// velocity changes at the call or only in the next step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f, 0f)]           // 10 N / 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f, 0f)]    // 10 m/s² over one step, mass ignored
    [InlineData(ForceMode.Impulse, 5f, 5f)]           // 10 N·s / 2 kg, at once
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]  // mass ignored, at once
    public void Force_modes_on_mass_two(ForceMode mode, float afterStep, float beforeStep)
    {
        Rigidbody rb = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = PhysicsScenes.Sphere("Body", Vector3.Zero);
            rb = obj.GetComponent<Rigidbody>()!;
            rb.Mass = 2f;
            scene.Add(obj);
        });
        host.StepFrame();

        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Read before any step. Impulse and VelocityChange must already show here, while Force and
        // Acceleration wait for the step and still read 0.
        Assert.Equal(beforeStep, rb.Velocity.X, 4);
        host.StepFrame();
        Assert.Equal(afterStep, rb.Velocity.X, 4);
        // With no new push the velocity must hold, which shows that a force acts for one step only
        // and is not applied again.
        host.StepFrames(5);
        Assert.Equal(afterStep, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_force_held_for_a_second_acts_from_the_first_step()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = PhysicsScenes.Sphere("Body", Vector3.Zero);
            rb = obj.GetComponent<Rigidbody>()!;
            rb.Mass = 2f;
            obj.AddComponent<Thruster>().Force = new Vector3(10f, 0f, 0f);
            scene.Add(obj);
        });
        // 10 N on 2 kg adds 0.1 per step, so 50 steps give 5. If the first step were missed the
        // result would be 4.9, which three decimals would catch.
        host.StepFrames(50);
        Assert.Equal(5f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Angular_velocity_is_radians_per_second_in_world_axes()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = PhysicsScenes.Sphere("Spinner", Vector3.Zero);
            obj.Transform.Rotation = QuaternionMath.Euler(new Vector3(90f, 0f, 0f));
            rb = obj.GetComponent<Rigidbody>()!;
            // Without this the spin would slow down, and neither the half turn nor the final speed
            // of pi would come out exactly.
            rb.AngularDrag = 0f;
            scene.Add(obj);
        });
        host.StepFrame();
        var start = rb.Transform.Rotation;

        // Half a turn per second about world up, whatever the body's own orientation.
        rb.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        host.StepFrames(50);

        // Multiplying by the inverse of the start rotation leaves only the turn made since then,
        // expressed in world axes.
        var turned = rb.Transform.Rotation * Quaternion.Inverse(start);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation, and the solver may arrive at either.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, QuaternionMath.AngleAxis(180f, Vector3.UnitY))) > 0.9999f);
        Assert.Equal(MathF.PI, rb.AngularVelocity.Y, 4);

        // A relative torque acts about the body's own axis: local Y is world -Z after the pitch of 90 degrees.
        rb.AngularVelocity = Vector3.Zero;
        // VelocityChange takes effect at the call, so the angular velocity can be compared without
        // a step, using the body's present rotation to turn the local axis into world space.
        rb.AddRelativeTorque(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(0f, 2f, 0f), rb.Rotation), rb.AngularVelocity) < 1e-4f);
    }

    [Fact]
    public void Drag_and_angular_drag_slow_the_body_per_second()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = PhysicsScenes.Sphere("Coaster", Vector3.Zero);
            rb = obj.GetComponent<Rigidbody>()!;
            rb.Drag = 1f;
            rb.AngularDrag = 2f;
            scene.Add(obj);
        });
        // Set after the host is built, so that exactly the 50 steps below act on these speeds.
        rb.Velocity = new Vector3(10f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 10f, 0f);
        host.StepFrames(50);
        // Each step divides by (1 + drag·dt): one second of drag 1 is (1/1.02)^50.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), rb.Velocity.X, 3);
        // Drag 2 over 0.02 s gives the divisor 1.04, so the spin falls from 10 to about 1.41,
        // while the linear speed above falls to about 3.72.
        Assert.Equal(10f * MathF.Pow(1f / 1.04f, 50), rb.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// Gravity needs both switches: the host is created with it on, and the body must ask for it
    /// through UseGravity.
    /// </summary>
    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it()
    {
        Rigidbody falling = null!, floating = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var a = PhysicsScenes.Sphere("Falling", new Vector3(0f, 0f, 0f));
            falling = a.GetComponent<Rigidbody>()!;
            falling.UseGravity = true;
            var b = PhysicsScenes.Sphere("Floating", new Vector3(5f, 0f, 0f));
            floating = b.GetComponent<Rigidbody>()!;
            scene.Add(a);
            scene.Add(b);
        }, gravity: true);
        host.StepFrames(50);
        // One second of free fall reaches 9.81. The upper bound of -9.5 still admits a run that
        // lost a single step of 0.196.
        Assert.InRange(falling.Velocity.Y, -9.81f, -9.5f);
        // Free fall over one second covers about 4.9 units, so -4.5 does not depend on how the
        // integrator orders velocity and position.
        Assert.True(falling.Transform.Position.Y < -4.5f);
        Assert.Equal(Vector3.Zero, floating.Velocity);
        Assert.Equal(Vector3.Zero, floating.Transform.Position - new Vector3(5f, 0f, 0f));
    }

    /// <summary>
    /// A kinematic body takes its place from the transform. Gravity is on, so a gate that was
    /// simulated like a dynamic body would sink and fail the last two checks.
    /// </summary>
    [Fact]
    public void Kinematic_body_follows_its_transform_and_queries_see_the_teleport_at_once()
    {
        SceneObject gate = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            gate = PhysicsScenes.Box("Gate", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 0.5f));
            var rb = gate.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            scene.Add(gate);
        }, gravity: true);
        host.StepFrames(3);
        Assert.True(host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The box is 0.5 deep and centred at 10, so its near face is at 9.75.
        Assert.Equal(9.75f, hit.Distance, 3);

        // No step runs between this move and the queries below, so the body position and the
        // raycasts must pick up the new transform by themselves.
        gate.Transform.Position = new Vector3(20f, 0f, 4f);
        Assert.Equal(new Vector3(20f, 0f, 4f), gate.GetComponent<Rigidbody>()!.Position);
        // The gate now spans x from 19 to 21, so the old ray along the Z axis must hit nothing,
        // not even a stale copy.
        Assert.False(host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(host.Engine.Physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal(3.75f, hit.Distance, 3);

        host.StepFrames(20);
        Assert.Equal(new Vector3(20f, 0f, 4f), gate.Transform.Position);
        Assert.Equal(new Vector3(20f, 0f, 4f), gate.GetComponent<Rigidbody>()!.Position);
    }

    [Fact]
    public void Kinematic_move_position_pushes_a_dynamic_body_and_lands_exactly()
    {
        SceneObject pusher = null!, crate = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            pusher = PhysicsScenes.Box("Pusher", new Vector3(0f, 0f, 0f), Vector3.One);
            pusher.AddComponent<Rigidbody>().IsKinematic = true;
            // The sphere's radius is 0.5, so its near side is at 1.1 and the pusher's front face
            // at 0.5. The gap of 0.6 closes around the sixth move.
            crate = PhysicsScenes.Sphere("Crate", new Vector3(0f, 0f, 1.6f));
            scene.Add(pusher);
            scene.Add(crate);
        });
        var rb = pusher.GetComponent<Rigidbody>()!;
        for (int i = 1; i <= 25; i++)
        {
            // Each target is set before the step that carries it out. Moving 0.1 per 0.02 s step
            // is a speed of 5, which contact passes on to the crate.
            rb.MovePosition(new Vector3(0f, 0f, 0.1f * i));
            host.StepFrame();
        }
        Assert.Equal(2.5f, pusher.Transform.Position.Z, 4);
        // The pusher's front ends at 3.0 and a crate just touching it would be at 3.5, so the
        // bound allows some overlap but not passing through.
        Assert.True(crate.Transform.Position.Z > 3f, "the crate was pushed along, at " + crate.Transform.Position.Z);
        // The moves must leave no velocity behind on the kinematic body.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Teleporting_a_dynamic_body_keeps_its_velocity()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = PhysicsScenes.Sphere("Body", Vector3.Zero);
            rb = obj.GetComponent<Rigidbody>()!;
            // Given before the object joins the scene, so this also checks that a velocity set
            // early survives the creation of the simulated body.
            rb.Velocity = new Vector3(0f, 0f, 5f);
            scene.Add(obj);
        });
        host.StepFrames(10);
        Assert.Equal(1f, rb.Transform.Position.Z, 3);

        rb.Transform.Position = new Vector3(100f, 0f, 0f);
        host.StepFrames(10);
        // The teleport puts Z back to 0, and ten steps at speed 5 bring it to 1 again. A velocity
        // lost in the jump would leave it at 0.
        Assert.Equal(new Vector3(100f, 0f, 1f).Z, rb.Transform.Position.Z, 3);
        Assert.Equal(100f, rb.Transform.Position.X, 3);
        Assert.Equal(5f, rb.Velocity.Z, 3);
    }

    /// <summary>
    /// Colliders on child objects must join into the single body of the parent, each with its own
    /// offset and scale.
    /// </summary>
    [Fact]
    public void Compound_body_takes_child_colliders_scale_and_centre_of_mass()
    {
        SceneObject ship = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            ship = new SceneObject("Ship");
            ship.AddComponent<Rigidbody>().UseGravity = false;
            var left = ship.CreateChild("Left", new Vector3(-2f, 0f, 0f));
            left.AddComponent<SphereCollider>().Radius = 0.5f;
            var right = ship.CreateChild("Right", new Vector3(2f, 0f, 0f));
            // Doubles the effective radius to 1, which is why the ray below meets this sphere at 9
            // and the left one at 9.5.
            right.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            right.AddComponent<SphereCollider>().Radius = 0.5f;
            ship.Transform.Position = new Vector3(0f, 0f, 10f);
            scene.Add(ship);
        });
        var physics = host.Engine.Physics;
        Assert.True(physics.Raycast(new Vector3(-2f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal("Left", hit.Collider.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
        // A hit on a child's collider reports the rigidbody of the parent that owns it.
        Assert.Same(ship.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.True(physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal("Right", hit.Collider.Name);
        Assert.Equal(9f, hit.Distance, 3);

        // The right sphere has 8 times the volume, so the centre of mass sits 2 * 7/9 to the right.
        var com = ship.GetComponent<Rigidbody>()!.WorldCenterOfMass;
        // With equal density the weights are 1 and 8, so the centre is (-2·1 + 2·8) / 9 = 14/9,
        // about 1.56.
        Assert.Equal(2f * 7f / 9f, com.X, 3);
        Assert.Equal(10f, com.Z, 3);

        // The body turns about that centre and the transform follows.
        ship.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        host.StepFrames(50);
        // Half a turn about x = 14/9 carries the ship's origin from 0 to twice that, about 3.11.
        // Turning about the origin would leave it at 0.
        Assert.Equal(2f * 2f * 7f / 9f, ship.Transform.Position.X, 2);
    }

    [Fact]
    public void Disabling_the_rigidbody_leaves_its_colliders_static_and_disabling_a_collider_removes_it()
    {
        SceneObject obj = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            obj = PhysicsScenes.Sphere("Body", new Vector3(0f, 0f, 5f));
            obj.GetComponent<Rigidbody>()!.Velocity = new Vector3(1f, 0f, 0f);
            scene.Add(obj);
        });
        host.StepFrames(10);
        var rb = obj.GetComponent<Rigidbody>()!;
        // Takes away the motion but not the shape: the object stops, rays still hit it, and the
        // hit no longer names a rigidbody.
        rb.Enabled = false;
        var stoppedAt = obj.Transform.Position;
        host.StepFrames(10);
        Assert.Equal(stoppedAt, obj.Transform.Position);
        // The body has drifted sideways, so the ray starts 5 units in front of where it stopped,
        // not at the world origin.
        Assert.True(host.Engine.Physics.Raycast(stoppedAt - new Vector3(0f, 0f, 5f), Vector3.UnitZ, out var hit));
        Assert.Null(hit.Rigidbody);

        obj.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.False(host.Engine.Physics.Raycast(stoppedAt - new Vector3(0f, 0f, 5f), Vector3.UnitZ, out _));
        // With rigidbody and collider both off, nothing of the object may remain in the physics
        // world.
        Assert.Equal(0, host.Engine.Physics.BodyCount);

        // Enabled again, the body starts from rest.
        obj.GetComponent<SphereCollider>()!.Enabled = true;
        rb.Enabled = true;
        host.StepFrames(5);
        // Had the old speed of 1 come back, five steps would have moved the body by 0.1.
        Assert.Equal(stoppedAt, obj.Transform.Position);
        Assert.True(host.Engine.Physics.Raycast(stoppedAt - new Vector3(0f, 0f, 5f), Vector3.UnitZ, out hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    /// <summary>
    /// A shape without volume has no usable mass or inertia. The test makes sure that neither
    /// exceptions nor NaN values come from it.
    /// </summary>
    [Fact]
    public void Zero_scale_and_degenerate_colliders_neither_throw_nor_poison_the_body()
    {
        SceneObject shrunk = null!, flat = null!;
        using var log = Log.Capture();
        using var host = PhysicsScenes.Host(scene =>
        {
            shrunk = PhysicsScenes.Sphere("Shrunk", Vector3.Zero);
            shrunk.Transform.LocalScale = Vector3.Zero;
            // An impulse torque is where a zero inertia would show up as an infinite or NaN spin.
            shrunk.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.Impulse);
            shrunk.GetComponent<Rigidbody>()!.Velocity = new Vector3(1f, 0f, 0f);
            flat = new SceneObject("Flat");
            // The four points lie in one plane, so no solid can be built from them.
            flat.AddComponent<MeshCollider>().Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1f, 1f, 0f) };
            scene.Add(shrunk);
            scene.Add(flat);
        });
        host.StepFrames(10);
        var rb = shrunk.GetComponent<Rigidbody>()!;
        Assert.True(JitterFinite(rb.Transform.Position) && JitterFinite(rb.AngularVelocity));
        // Ten steps at speed 1 make 0.2, so the shrunken body still moves normally.
        Assert.Equal(0.2f, rb.Transform.Position.X, 3);
        // Exactly one error is allowed over all ten steps, so the failure may not be logged again
        // on each step.
        Assert.Single(log.Errors, e => e.StartsWith("MeshCollider on \"Flat\" has an invalid shape"));

        // Scaled back up, the collider is whole again.
        shrunk.Transform.LocalScale = Vector3.One;
        // No step follows the rescale, so the query itself must see the restored radius of 0.5:
        // from -5 to -0.5 is 4.5.
        Assert.True(host.Engine.Physics.Raycast(new Vector3(0.2f, 0f, -5f), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    /// <summary>
    /// False as soon as one component is NaN or infinite.
    /// </summary>
    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Needs no host: the setters themselves must keep the old value and warn, even on an object
    /// outside any scene.
    /// </summary>
    [Fact]
    public void Bad_values_are_refused_with_a_warning()
    {
        using var log = Log.Capture();
        var rb = new SceneObject("Odd").AddComponent<Rigidbody>();
        rb.Mass = 0f;
        rb.Drag = -1f;
        rb.AddForce(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(1f, rb.Mass);
        Assert.Equal(0f, rb.Drag);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // One warning for each of the three refused calls.
        Assert.Equal(3, log.Warnings.Count());
    }

    [Fact]
    public void Deterministic_runs_are_identical()
    {
        // Each call builds its own host and list, so the two runs can only agree if the simulation
        // itself is repeatable.
        static Vector3[] Run()
        {
            var bodies = new List<Transform>();
            using var host = PhysicsScenes.Host(scene =>
            {
                for (int i = 0; i < 8; i++)
                {
                    // Spheres of diameter 1 are stacked 1.05 apart and shifted by 0.3 each, so the
                    // pile topples and produces many contacts, where differences in solving order
                    // would show.
                    var obj = PhysicsScenes.Sphere("B" + i, new Vector3(i * 0.3f, i * 1.05f, 0f));
                    obj.GetComponent<Rigidbody>()!.UseGravity = true;
                    bodies.Add(obj.Transform);
                    scene.Add(obj);
                }
                scene.Add(PhysicsScenes.Box("Ground", new Vector3(0f, -1f, 0f), new Vector3(20f, 1f, 20f)));
            }, gravity: true);
            host.StepFrames(120);
            // Copies the positions out before the host is disposed at the end of the method.
            return bodies.Select(b => b.Position).ToArray();
        }

        // Compared element by element without tolerance, so a difference in the last bit fails.
        Assert.Equal(Run(), Run());
    }
}
