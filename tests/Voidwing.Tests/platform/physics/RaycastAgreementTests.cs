/*
 * Compares the engine's ray queries with casts made directly on the physics library's tree. Crowd
 * fills a seeded scene, and the test steps it and fires 3000 random rays through both paths.
 * ReferenceAll and ReferenceClosest produce the expected hits, sharing the filter from Pre, the
 * rule in StartsInside and the conversion in Hit. AssertSame then compares the results without
 * tolerance.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

/// <summary>
/// The engine walks the tree for rays itself; over random scenes and rays its hits must equal those of Jitter2's own
/// ray cast with the same filters, bit for bit and in the same order.
/// </summary>
public class RaycastAgreementTests
{
    private const int Ghosts = 3;

    /// <summary>Spheres, boxes and capsules of four layers, some triggers, some moving, some turned, some compound.</summary>
    private static HeadlessHost Crowd(int seed) => PhysicsScenes.Host(scene =>
    {
        var random = new Random(seed);
        // Gives coordinates from -size/2 up to size/2, so Point(36f) stays within 18 of the origin
        // on each axis.
        Vector3 Point(float size) => new((float)(random.NextDouble() - 0.5) * size, (float)(random.NextDouble() - 0.5) * size, (float)(random.NextDouble() - 0.5) * size);
        for (int i = 0; i < 300; i++)
        {
            var obj = new SceneObject("Thing" + i) { Layer = random.Next(4) };
            obj.Transform.Position = Point(36f);
            // With W fixed at 1 the quaternion cannot have zero length, so normalising it is
            // always defined.
            obj.Transform.Rotation = Quaternion.Normalize(new Quaternion(Point(2f), 1f));
            Collider collider;
            switch (random.Next(3))
            {
                case 0: collider = obj.AddComponent<SphereCollider>(); ((SphereCollider)collider).Radius = 0.3f + (float)random.NextDouble() * 3f; break;
                case 1: collider = obj.AddComponent<BoxCollider>(); ((BoxCollider)collider).Size = Vector3.One * 0.5f + Point(5f) * Point(1f); break;
                default: collider = obj.AddComponent<CapsuleCollider>(); break;
            }
            collider.IsTrigger = random.Next(6) == 0;
            if (random.Next(4) == 0) obj.CreateChild("Part", Point(4f)).AddComponent<SphereCollider>().Radius = 1f;
            // About half the objects get a moving body and the rest stay without one, so rays meet
            // both kinds.
            if (random.Next(2) == 0)
            {
                var body = obj.AddComponent<Rigidbody>();
                body.UseGravity = false;
                body.Velocity = Point(20f);
            }
            scene.Add(obj);
        }
    });

    /// <summary>Directions with exact zeros and near-zero parts as well as general ones.</summary>
    private static Vector3 Direction(Random random)
    {
        var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        // Two of the four cases leave the direction general. The others give a ray with no X part,
        // or one almost parallel to the X axis, where dividing by a component gives infinite or
        // huge values.
        switch (random.Next(4))
        {
            case 0: d.X = 0f; break;
            case 1: d.Y = 1e-14f; d.Z = 0f; break;
        }
        // Too short a vector is replaced, since the reference casts divide by its length. The
        // others are stretched by a factor from 1 to 5, so the engine has to normalise them
        // itself.
        return d.LengthSquared() < 1e-6f ? Vector3.UnitX : d * (1f + (float)random.NextDouble() * 4f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ray_queries_match_the_physics_library_ray_cast(int seed)
    {
        using var host = Crowd(seed);
        // Twelve frames of 0.02 move the bodies for 0.24 time units, so the tree is tested after
        // updates, not just as first built.
        host.StepFrames(12);
        var physics = host.Engine.Physics;
        // The reference casts read the tree directly, so pending transform changes are brought in
        // before either side is compared.
        physics.SyncTransforms();
        var world = physics.World!;
        var random = new Random(seed * 7919);
        var hits = new List<RaycastHit>();
        int compared = 0, hitCount = 0, closestHits = 0;
        // All layers, all but layer 1, and layers 2 and 3 only.
        int[] masks = { PhysicsWorld.AllLayers, ~(1 << 1), 1 << 2 | 1 << Ghosts };
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector3((float)(random.NextDouble() - 0.5) * 40f, (float)(random.NextDouble() - 0.5) * 40f, (float)(random.NextDouble() - 0.5) * 40f);
            var direction = Direction(random);
            float max = random.Next(3) switch { 0 => 7f, 1 => 40f, _ => float.PositiveInfinity };
            int mask = masks[random.Next(masks.Length)];
            var triggers = random.Next(2) == 0 ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;

            physics.RaycastAll(origin, direction, hits, max, mask, triggers);
            var expected = ReferenceAll(world, origin, direction, max, mask, triggers == QueryTriggerInteraction.Collide);
            Assert.Equal(expected.Count, hits.Count);
            // Comparing index by index makes the order of hits part of the check, including hits
            // at equal distance.
            for (int k = 0; k < hits.Count; k++) AssertSame(expected[k], hits[k]);
            hitCount += hits.Count;

            // The single-hit query is checked separately, against a reference that lets the tree
            // choose the closest hit.
            bool hit = physics.Raycast(origin, direction, out var closest, max, mask, triggers);
            bool expectedHit = ReferenceClosest(world, origin, direction, max, mask, triggers == QueryTriggerInteraction.Collide, out var expectedClosest);
            Assert.Equal(expectedHit, hit);
            if (hit)
            {
                AssertSame(expectedClosest, closest);
                closestHits++;
            }
            compared++;
        }
        Assert.Equal(3000, compared);
        // The rays met the crowd often enough for the comparison to mean something.
        Assert.True(hitCount > 600, "hits " + hitCount);
        Assert.True(closestHits > 400, "closest hits " + closestHits);
    }

    private static void AssertSame(RaycastHit expected, RaycastHit actual)
    {
        Assert.Same(expected.Collider, actual.Collider);
        // No precision argument is given, so even a last-digit difference in the arithmetic fails
        // the test.
        Assert.Equal(expected.Distance, actual.Distance);
        Assert.Equal(expected.Point, actual.Point);
        Assert.Equal(expected.Normal, actual.Normal);
    }

    /// <summary>
    /// A proxy without a ContactFilter entry is rejected here, which is what lets Hit use the
    /// lookup result without a null check.
    /// </summary>
    private static DynamicTree.RayCastFilterPre Pre(int mask, bool withTriggers)
        => proxy => ContactFilter.Lookup(proxy) is { } e && (mask & (1 << e.Layer)) != 0 && (withTriggers || !e.IsTrigger);

    /// <summary>
    /// Both conditions are needed: a zero distance with a real normal is a ray starting on a
    /// surface and still counts as a hit.
    /// </summary>
    private static bool StartsInside(float lambda, JVector normal) => lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f;

    /// <summary>
    /// Lambda serves as the distance only because both callers pass a direction of length 1.
    /// </summary>
    private static RaycastHit Hit(JVector origin, JVector direction, IDynamicTreeProxy? proxy, float lambda, JVector normal) => new()
    {
        Point = (origin + direction * lambda).ToNumerics(),
        Normal = normal.ToNumerics(),
        Distance = lambda,
        Collider = ContactFilter.Lookup(proxy)!.Collider,
    };

    private static List<RaycastHit> ReferenceAll(World world, Vector3 origin, Vector3 direction, float max, int mask, bool withTriggers)
    {
        var found = new List<RaycastHit>();
        var o = origin.ToJ();
        var d = (direction / direction.Length()).ToJ();
        world.DynamicTree.RayCast(o, d, max, Pre(mask, withTriggers), result =>
        {
            if (!StartsInside(result.Lambda, result.Normal)) found.Add(Hit(o, d, result.Entity, result.Lambda, result.Normal));
            // Rejecting each result after noting it keeps the tree from settling on a closest hit
            // and cutting the search short, so all candidates are collected.
            return false;
        }, out _, out _, out _);
        // OrderBy is stable, so hits at the same distance keep the order in which the tree visited
        // them.
        return found.OrderBy(h => h.Distance).ToList();
    }

    private static bool ReferenceClosest(World world, Vector3 origin, Vector3 direction, float max, int mask, bool withTriggers, out RaycastHit hit)
    {
        var o = origin.ToJ();
        var d = (direction / direction.Length()).ToJ();
        // Here the filter accepts real hits, so the tree narrows to the closest one and passes
        // over shapes the ray starts in.
        bool any = world.DynamicTree.RayCast(o, d, max, Pre(mask, withTriggers), result => !StartsInside(result.Lambda, result.Normal),
            out var proxy, out var normal, out float lambda);
        // The out values describe a hit only when the cast succeeded; otherwise the proxy may have
        // no collider to look up.
        hit = any ? Hit(o, d, proxy, lambda, normal) : default;
        return any;
    }
}
