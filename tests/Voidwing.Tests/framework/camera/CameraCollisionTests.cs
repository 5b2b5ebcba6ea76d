/*
 * Checks how obstacles between the look target and the chase viewpoint pull the camera in. Host
 * builds a ship, two rocks, a trigger and a rig that follows the ship; the tests step it and
 * compare the rig's position with the rock or the viewpoint. Most use SweptCameraEntity, whose
 * exact ray maths allows tight tolerances and whose counter shows whether a sweep ran. The
 * allocation test and the final test use the plain CameraEntity instead.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Camera;

public class CameraCollisionTests
{
    private const float RockRadius = 1f;
    /// <summary>
    /// The line from the ship to the viewpoint, 10 back and 2 up, is 1.2 high at this depth. It
    /// passes about 0.78 from the centre, less than the radius of 1, so the rock blocks the view.
    /// </summary>
    private static readonly Vector3 RockCenter = new(0f, 2f, -6f);

    private readonly CameraRigs rigs = new();

    /// <summary>
    /// A rig whose obstacle sweep is an exact ray test against the scene's active sphere colliders, returned
    /// farthest first so the rig's own sorting is exercised. A ray starting inside a sphere hits it at distance 0.
    /// </summary>
    private sealed class SweptCameraEntity : CameraEntity
    {
        /// <summary>
        /// Lets a test tell "no sweep ran" from "a sweep ran and found nothing", which look the
        /// same from the camera's position.
        /// </summary>
        public int Queries;

        protected override int QueryCameraObstacles(Vector3 origin, Vector3 direction, float distance, List<RaycastHit> hits)
        {
            Queries++;
            hits.Clear();
            foreach (var sphere in Engine.Scenes.FindComponents<SphereCollider>())
            {
                Vector3 center = sphere.Transform.TransformPoint(sphere.Center);
                Vector3 oc = origin - center;
                // Solves t * t + 2 * b * t + c = 0 for the near intersection, which needs a
                // unit-length direction. A sphere of radius 1 centred 6 ahead gives b = -6, c =
                // 35, disc = 1 and t = 6 - 1 = 5.
                float b = Vector3.Dot(oc, direction);
                float c = oc.LengthSquared() - sphere.Radius * sphere.Radius;
                float t;
                if (c <= 0f) t = 0f;
                else
                {
                    float disc = b * b - c;
                    if (disc < 0f) continue;
                    t = -b - MathF.Sqrt(disc);
                    // A negative t from outside the sphere means it lies behind the origin.
                    if (t < 0f) continue;
                }
                if (t > distance) continue;
                hits.Add(new RaycastHit { Point = origin + direction * t, Distance = t, Collider = sphere, Normal = VectorMath.Normalize(origin + direction * t - center) });
            }
            hits.Sort((x, y) => y.Distance.CompareTo(x.Distance));
            return hits.Count;
        }
    }

    /// <summary>Slides the ship sideways each physics step.</summary>
    private sealed class Drift : Component
    {
        public Vector3 PerStep;
        protected internal override void FixedUpdate() => Transform.Position += PerStep;
    }

    /// <summary>
    /// The object is returned outside any scene; the caller has to add it.
    /// </summary>
    private static SceneObject Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return obj;
    }

    /// <summary>Ship at the origin (own collider, kinematic body, look target at its centre), chase view 10 behind and 2 up.</summary>
    private HeadlessHost Host<TRig>(out TRig rig, out SceneObject ship, bool rigidbody = true, Action<Scene>? extra = null) where TRig : CameraEntity, new()
    {
        // Lambdas cannot capture out parameters, so the callback fills these locals and they are
        // copied out once the host exists.
        TRig made = null!;
        SceneObject shipObj = null!;
        var host = TestScenes.HostWith(scene =>
        {
            shipObj = rigs.Ship("Ship", rigidbody);
            shipObj.AddComponent<SphereCollider>().Radius = 1f;
            shipObj.CreateChild("Wing", new Vector3(0f, 0.5f, -1.5f)).AddComponent<SphereCollider>().Radius = 0.8f;
            scene.Add(shipObj);
            scene.Add(Sphere("Rock", RockCenter, RockRadius));
            // Centred exactly on the view line, which is 1.6 high at 8 back. Stopping at this hit
            // instead of the nearest one would leave the camera behind the first rock.
            scene.Add(Sphere("FarRock", new Vector3(0f, 1.6f, -8f), 0.5f));
            // The view line passes through this trigger at a height of 0.6, so a sweep that
            // counted triggers would stop the camera here.
            scene.Add(Sphere("Zone", new Vector3(0f, 0.8f, -3f), 0.5f, trigger: true));
            extra?.Invoke(scene);
            made = CameraRigs.Rig<TRig>(scene, shipObj.GetComponent<CameraTarget>());
        });
        rig = made;
        ship = shipObj;
        return host;
    }

    /// <summary>Distance from the rock's centre to the segment from the look target to the rig.</summary>
    private static float Clearance(Vector3 from, Vector3 to, Vector3 center)
    {
        Vector3 d = to - from;
        // Projects the centre onto the segment and clamps to its ends. A segment of almost no
        // length uses its start point, which avoids dividing by zero.
        float t = d.LengthSquared() < 1e-12f ? 0f : Mathx.Clamp01(Vector3.Dot(center - from, d) / d.LengthSquared());
        return Vector3.Distance(from + d * t, center);
    }

    [Fact]
    public void An_obstacle_pulls_the_camera_to_its_surface_and_never_lets_it_inside()
    {
        using var host = Host<SweptCameraEntity>(out var rig, out var ship);
        ship.AddComponent<Drift>().PerStep = new Vector3(0.01f, 0f, 0f);
        host.StepUntil(() => host.Engine.Time.FixedStepCount > 0, 5);

        // Own colliders (ship and wing) and the trigger lie on the line too; only the rock counts.
        Assert.True(MathF.Abs(Vector3.Distance(rig.Transform.Position, RockCenter) - RockRadius) < 1e-3f, "rig should sit on the rock's surface");
        // The distance check alone would also accept a point on the far surface, so the side is
        // checked separately.
        Assert.True(rig.Transform.Position.Z > RockCenter.Z, "on the near side of the rock");

        int pulledFrames = 0;
        bool clearedAgain = false;
        // At 0.01 per physics step the ship needs about 100 steps to pass X = 1, where the rock is
        // off the line. The frames after that let the camera return to the viewpoint.
        for (int frame = 0; frame < 150; frame++)
        {
            host.StepFrame();
            Vector3 look = ship.Transform.Position;
            Vector3 camera = rig.Transform.Position;
            Assert.True(Clearance(look, camera, RockCenter) >= RockRadius - 1e-3f,
                "frame " + frame + ": camera " + camera + " is behind or inside the rock");
            float toViewpoint = Vector3.Distance(camera, ship.Transform.TransformPoint(CameraRigs.ChaseOffset));
            if (toViewpoint > 1f) pulledFrames++;
            if (ship.Transform.Position.X > 1f && toViewpoint < 0.5f) clearedAgain = true;
        }
        Assert.True(pulledFrames > 20);
        Assert.True(clearedAgain, "once the rock is off the line the rig follows back out to the viewpoint");
    }

    /// <summary>
    /// The ship's own colliders have to be recognised both with a rigidbody and without one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Triggers_and_the_ships_own_colliders_do_not_pull_the_camera(bool rigidbody)
    {
        using var host = Host<SweptCameraEntity>(out var rig, out var ship, rigidbody);
        var rock = host.Engine.Scenes.Find("Rock")!;
        rock.SetActive(false);
        host.Engine.Scenes.Find("FarRock")!.SetActive(false);
        host.StepFrames(10);
        // Shows that the sweep ran and discarded its hits, so the position check below does not
        // pass merely because nothing was queried.
        Assert.True(rig.Queries > 0);
        Assert.True(Vector3.Distance(rig.Transform.Position, CameraRigs.ChaseOffset) < 1e-4f);

        rig.CameraCollisionEnabled = false;
        // The rock is back on the line while collision is off, so the camera has to stay at the
        // viewpoint and the query count must stand still.
        rock.SetActive(true);
        int queries = rig.Queries;
        host.StepFrames(10);
        Assert.Equal(queries, rig.Queries);
        Assert.True(Vector3.Distance(rig.Transform.Position, CameraRigs.ChaseOffset) < 1e-4f);
    }

    [Fact]
    public void A_camera_sitting_on_its_look_target_does_not_sweep()
    {
        using var host = Host<SweptCameraEntity>(out var rig, out var ship);
        host.StepFrame();
        var cockpit = ship.GetComponent<CameraTarget>()!.CameraViewTargets[1];
        // The cockpit view becomes its own look target, so the distance from look point to camera
        // is zero and there is no direction to sweep along.
        ship.GetComponent<CameraTarget>()!.lookTarget = cockpit.Transform;
        cockpit.parentCameraOnSelected = true;
        rig.SetCameraViewTarget(cockpit);
        int queries = rig.Queries;
        host.StepFrames(10);
        Assert.Equal(queries, rig.Queries);
        Assert.True(VectorMath.IsFinite(rig.Transform.Position));
        Assert.Equal(cockpit.Transform.Position, rig.Transform.Position);
    }

    [Fact]
    public void Disabling_the_rig_stops_the_sweep_and_enabling_restarts_it()
    {
        using var host = Host<SweptCameraEntity>(out var rig, out _);
        host.StepFrames(5);
        rig.Enabled = false;
        // Read after disabling and before stepping, so any query in the next five frames would
        // show up as a difference.
        int queries = rig.Queries;
        host.StepFrames(5);
        Assert.Equal(queries, rig.Queries);
        rig.Enabled = true;
        host.StepFrames(5);
        Assert.True(rig.Queries > queries);
    }

    [Fact]
    public void Comparer_orders_hits_nearest_first()
    {
        var hits = new List<RaycastHit> { new() { Distance = 3f }, new() { Distance = 0.5f }, new() { Distance = 2f } };
        new RaycastHitComparer().Sort(hits);
        Assert.Equal(new[] { 0.5f, 2f, 3f }, hits.Select(h => h.Distance));
    }

    [Fact]
    public void Steady_following_and_sweeping_allocate_nothing()
    {
        using var host = Host<CameraEntity>(out _, out var ship);
        ship.AddComponent<Drift>().PerStep = new Vector3(0.01f, 0f, 0.02f);
        // Warm-up frames let one-time setup and list growth happen before the measurement. The
        // drifting ship keeps the rig moving while it is measured.
        host.StepFrames(20);
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(100)));
    }

    // Real colliders through the physics world's sphere cast.
    [Fact]
    public void Real_colliders_pull_the_camera_in_front_of_the_rock()
    {
        using var host = Host<CameraEntity>(out var rig, out var ship);
        host.StepFrames(10);
        // The tolerance is 0.02 here, against 1e-3 for the exact ray test, because the hit comes
        // from the physics world's sphere cast.
        Assert.True(Clearance(ship.Transform.Position, rig.Transform.Position, RockCenter) >= RockRadius - 0.02f,
            "camera " + rig.Transform.Position + " is behind or inside the rock");
        Assert.True(MathF.Abs(Vector3.Distance(rig.Transform.Position, RockCenter) - RockRadius) < 0.02f);
    }
}
