/*
 * Checks projectile range and speed figures and the collision scanner that finds hits along a
 * shot's path. The range and speed tests read properties from loose objects without a host. The
 * others place a shot in a headless scene and step it, or move it by hand, then read the hits
 * gathered by the onHitDetected listener. A frame lasts 0.02 s, which is where the expected
 * distances and sweep counts come from.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.FloatingOriginSystem;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Weapons;

public class ProjectileTests
{
    /// <summary>
    /// 300 comes from the default speed and lifetime, neither of which is set here, and 250 is the
    /// maxDistance assigned below. With both limits on, the smaller wins; with neither, the range
    /// is infinite.
    /// </summary>
    [Theory]
    [InlineData(false, false, float.PositiveInfinity)]
    [InlineData(true, false, 300f)]
    [InlineData(true, true, 250f)]
    [InlineData(false, true, 250f)]
    public void Range_is_the_tighter_of_the_lifetime_and_distance_limits(bool byLifetime, bool byDistance, float expected)
    {
        var shot = new SceneObject("Shot").AddComponent<Projectile>();
        shot.disableAfterLifetime = byLifetime;
        shot.disableAfterDistanceCovered = byDistance;
        shot.maxDistance = 250f;
        Assert.Equal(expected, shot.Range);
    }

    /// <summary>
    /// Drag matters only for Force propulsion. The Speed case has the same mass and drag as the
    /// first case but still reports 100.
    /// </summary>
    [Theory]
    [InlineData(ProjectilePropulsionType.Force, 1f, 0.5f, 1000f)]
    [InlineData(ProjectilePropulsionType.Force, 2f, 0f, 100f)] // no drag: terminal speed undefined, the launch speed is reported
    [InlineData(ProjectilePropulsionType.Speed, 1f, 0.5f, 100f)]
    public void A_rigid_body_shot_reports_its_launch_or_terminal_speed(ProjectilePropulsionType type, float mass, float drag, float expected)
    {
        var obj = new SceneObject("Missile");
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = drag;
        var shot = obj.AddComponent<RigidbodyProjectile>();
        shot.propulsionType = type;
        Assert.Equal(expected, shot.Speed);
    }

    [Fact]
    public void An_origin_shift_neither_counts_as_distance_nor_sweeps_across_the_jump()
    {
        Projectile shot = null!;
        int hits = 0;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = new SceneObject("Shot");
            var origin = obj.AddComponent<FloatingOriginObject>();
            origin.activated = false;
            var scanner = obj.AddComponent<CollisionScanner>();
            shot = obj.AddComponent<Projectile>();
            shot.collisionScanner = scanner;
            shot.detonator = obj.AddComponent<Detonator>();
            shot.disableAfterDistanceCovered = true;
            shot.maxDistance = 100f;
            scanner.onHitDetected.AddListener(_ => hits++);
            scene.Add(obj);
            scene.Add(PhysicsScenes.Box("Wall", new Vector3(0f, 0f, -500f), new Vector3(10f, 10f, 1f)));
        });
        // These two frames cover about 4 units. They must not appear in the final distance,
        // because the re-enabling below starts the count again.
        host.StepFrames(2);
        var origin = shot.GetComponent<FloatingOriginObject>()!;
        // Switching off and on repeatedly would leave extra listeners behind if enabling
        // subscribed without a matching removal. The listener count at the end would reveal that.
        for (int reuse = 0; reuse < 3; reuse++)
        {
            shot.SceneObject.SetActive(false);
            shot.SceneObject.SetActive(true);
        }

        shot.Transform.Position += new Vector3(0f, 0f, -1000f); // the world moves the shot across the wall
        // Raised after the move, so the shot and scanner can take the new position as their
        // starting point. Without it, the next step would see a jump of 1000 units, past the 100
        // limit and through the wall at z = -500.
        origin.onPostOriginShift.Invoke();
        host.StepFrames(3);

        Assert.True(shot.SceneObject.ActiveSelf);
        Assert.Equal(0, hits);
        // Three frames at 100 units per second and 0.02 s each give 6 units.
        Assert.InRange(shot.distanceCovered, 5.9f, 6.1f);
        Assert.Equal(2, origin.onPostOriginShift.ListenerCount); // the shot and its scanner, however often reused
    }

    [Theory]
    [InlineData(HitScanIntervalType.FrameInterval, 1, 0f, 10)]
    [InlineData(HitScanIntervalType.FrameInterval, 3, 0f, 3)] // frames 3, 6 and 9
    [InlineData(HitScanIntervalType.TimeInterval, 1, 0.05f, 3)] // at 0.06, 0.12 and 0.18 s
    [InlineData(HitScanIntervalType.Manual, 1, 0f, 0)]
    public void The_scanner_sweeps_on_its_interval(HitScanIntervalType type, int frames, float seconds, int expectedSweeps)
    {
        CountingScanner scanner = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = new SceneObject("Shot");
            scanner = obj.AddComponent<CountingScanner>();
            scanner.hitScanIntervalType = type;
            scanner.hitScanFrameInterval = frames;
            scanner.hitScanTimeInterval = seconds;
            scene.Add(obj);
        });
        // Drops sweeps counted while the scene was set up, so the total covers just the ten frames
        // below.
        scanner.sweeps = 0;
        host.StepFrames(10);
        Assert.Equal(expectedSweeps, scanner.sweeps);
    }

    /// <summary>
    /// The side plate spans x 4.5 to 5.5 and z -1 to 5, the front plate x -1 to 1 and z 7.5 to 8.5.
    /// The diagonal path enters the side plate at (4.5, 4.5); at z = 7.5 it is also at x = 7.5,
    /// well clear of the front plate.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "Side")] // a sideways drift crosses the side plate that lies off the nose
    [InlineData(10f, 10f, "Side")] // diagonal: the side plate comes first on the path
    [InlineData(0f, 10f, "Front")]
    [InlineData(-10f, 0f, null)] // drifting away from both, past nothing, though the nose points at the front plate
    [InlineData(0f, 0f, null)] // no movement, no sweep
    public void The_scanner_sweeps_the_path_travelled_not_its_nose_direction(float dx, float dz, string? expected)
    {
        CollisionScanner scanner = null!;
        var hits = new List<RaycastHit>();
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = new SceneObject("Shot");
            scanner = obj.AddComponent<CollisionScanner>();
            scanner.hitScanIntervalType = HitScanIntervalType.Manual;
            scanner.onHitDetected.AddListener(hits.Add);
            scene.Add(obj);
            scene.Add(PhysicsScenes.Box("Front", new Vector3(0f, 0f, 8f), new Vector3(2f, 2f, 1f)));
            scene.Add(PhysicsScenes.Box("Side", new Vector3(5f, 0f, 2f), new Vector3(1f, 2f, 6f)));
        });
        host.StepFrame();
        // The shot faces +Z throughout; only its position changes between sweeps.
        scanner.Transform.Position = new Vector3(dx, 0f, dz);
        scanner.HitScan();

        if (expected == null)
        {
            Assert.Empty(hits);
            // A sweep that finds nothing still moves lastPosition forward, so the next one starts
            // here and does not cover the same stretch twice.
            Assert.Equal(new Vector3(dx, 0f, dz), scanner.lastPosition);
            return;
        }
        var hit = Assert.Single(hits);
        Assert.Equal(expected, hit.Collider.SceneObject.Name);
        // The hit lies on the segment travelled, and the shot is moved onto it.
        var along = Vector3.Normalize(new Vector3(dx, 0f, dz));
        // Projects the hit point onto the travel direction and measures how far it lies from that
        // line.
        Assert.True(Vector3.Distance(hit.Point, along * Vector3.Dot(hit.Point, along)) < 0.01f, $"hit {hit.Point} off the path");
        Assert.Equal(hit.Point, scanner.Transform.Position);
    }

    /// <summary>
    /// Replaces the sweep with a counter and does not call the base method, so the base class
    /// decides when to sweep but no hit is looked for.
    /// </summary>
    private sealed class CountingScanner : CollisionScanner
    {
        public int sweeps;
        public override void HitScan() => sweeps++;
    }
}
