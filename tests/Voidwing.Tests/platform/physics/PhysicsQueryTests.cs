/*
 * Checks ray casts, sphere casts and sphere overlaps against a small corridor whose distances can
 * be worked out by hand. The tests build a fresh Corridor host and query its physics straight
 * away, without stepping a frame. Expected values come from collider faces: a box one unit deep
 * centred at z = 3 spans 2.5 to 3.5. One hit list is passed to several calls, and the expected
 * names rely on each call replacing its contents.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// A layer number, not a mask; the queries shift it, so 1 &lt;&lt; Walls accepts only this
    /// layer and ~(1 &lt;&lt; Walls) accepts the others.
    /// </summary>
    private const int Walls = 8;

    /// <summary>Boxes across the +Z axis at 9, 3, 6 (layer 8), a trigger at 4.5 and a sphere off the axis at 7.</summary>
    private static HeadlessHost Corridor() => PhysicsScenes.Host(scene =>
    {
        // Added out of distance order, so a result sorted nearest first cannot come from insertion
        // order.
        scene.Add(PhysicsScenes.Box("Far", new Vector3(0f, 0f, 9f), new Vector3(4f, 4f, 1f)));
        scene.Add(PhysicsScenes.Box("Near", new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 1f)));
        scene.Add(PhysicsScenes.Box("Middle", new Vector3(0f, 0f, 6f), new Vector3(4f, 4f, 1f), layer: Walls));
        scene.Add(PhysicsScenes.Box("Zone", new Vector3(0f, 0f, 4.5f), new Vector3(4f, 4f, 1f), trigger: true));
        // Spans x 1 to 2 and z 7 to 8, so a ray along the axis misses it while casts shifted
        // sideways can meet it.
        scene.Add(PhysicsScenes.Sphere("Aside", new Vector3(1.5f, 0f, 7.5f), radius: 0.5f, body: false));
    });

    private static string[] Names(List<RaycastHit> hits) => hits.Select(h => h.Collider.Name).ToArray();

    [Fact]
    public void Raycast_all_returns_hits_nearest_first_with_mask_and_trigger_filtering()
    {
        using var host = Corridor();
        var physics = host.Engine.Physics;
        var hits = new List<RaycastHit>();

        // Triggers are left out by default, which is why "Zone" is missing and the count is 3, not
        // 4.
        Assert.Equal(3, physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits));
        Assert.Equal(new[] { "Near", "Middle", "Far" }, Names(hits));
        // Distances run to the front faces, half a unit before the centres: 3 - 0.5 = 2.5, 6 - 0.5
        // = 5.5 and 9 - 0.5 = 8.5.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new Vector3(0f, 0f, 2.5f), hits[0].Point);
        Assert.Equal(-Vector3.UnitZ, hits[0].Normal);

        physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, triggers: QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Near", "Zone", "Middle", "Far" }, Names(hits));

        physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, layerMask: ~(1 << Walls));
        Assert.Equal(new[] { "Near", "Far" }, Names(hits));

        // "Middle" is met at 5.5, within the limit of 6, while "Far" at 8.5 is beyond it.
        physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, maxDistance: 6f);
        Assert.Equal(new[] { "Near", "Middle" }, Names(hits));

        // The array form and an unnormalised direction give the same hits.
        Assert.Equal(new[] { "Near", "Middle", "Far" }, physics.RaycastAll(Vector3.Zero, new Vector3(0f, 0f, 7f)).Select(h => h.Collider.Name));
    }

    [Fact]
    public void Raycast_finds_the_closest_accepted_hit_and_skips_the_collider_it_starts_in()
    {
        using var host = Corridor();
        var physics = host.Engine.Physics;

        // "Near" is closer but on another layer, so the ray has to pass through it instead of
        // stopping at the first shape.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, layerMask: 1 << Walls));
        Assert.Equal("Middle", hit.Collider.Name);
        Assert.Null(hit.Rigidbody);

        // The ray starts at the centre of "Near", which is skipped; the front of "Middle" at 5.5
        // is then 5.5 - 3 = 2.5 away.
        Assert.True(physics.Raycast(new Vector3(0f, 0f, 3f), Vector3.UnitZ, out hit));
        Assert.Equal("Middle", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 3);

        // Three ways to get no hit: a limit of 2 that ends short of the face at 2.5, a zero
        // direction, and a ray pointing away from the corridor.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 2f));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Sphere_cast_reaches_what_the_ray_misses_and_reports_starting_overlaps_at_zero()
    {
        using var host = Corridor();
        var physics = host.Engine.Physics;
        var hits = new List<RaycastHit>();
        var origin = new Vector3(1.5f, 0f, 11f);
        var back = -Vector3.UnitZ;

        // Beside the boxes: the ray misses, the sphere grazes their edges (0.6 across, radius 0.7).
        Assert.False(physics.Raycast(new Vector3(2.6f, 0f, 11f), back, out _));
        physics.SphereCastAll(new Vector3(2.6f, 0f, 11f), 0.7f, back, hits);
        Assert.Equal(new[] { "Far", "Aside", "Middle", "Near" }, Names(hits));
        // The sphere touches a box edge when its centre is still sqrt(0.49 - 0.36), about 0.36, in
        // front of the face at 9.5, so it has travelled about 1.14.
        Assert.Equal(11f - 9.5f - MathF.Sqrt(0.7f * 0.7f - 0.6f * 0.6f), hits[0].Distance, 2);

        // The limit of 3 admits "Far" at 1.25 and "Aside" at 2.75; "Near", whose back face is at
        // 3.5, would need 7.25.
        physics.SphereCastAll(origin, 0.25f, back, hits, maxDistance: 3f, layerMask: ~(1 << Walls));
        Assert.Equal(new[] { "Far", "Aside" }, Names(hits));
        Assert.Equal(11f - 9.5f - 0.25f, hits[0].Distance, 2);
        Assert.Equal(11f - 8f - 0.25f, hits[1].Distance, 2);
        Assert.True(Vector3.Distance(Vector3.UnitZ, hits[0].Normal) < 1e-3f);
        // Point lies on the surface that was touched, not at the sphere's centre, which is 0.25
        // further back.
        Assert.Equal(9.5f, hits[0].Point.Z, 2);

        // Starting inside "Near": a hit at distance 0 at the origin, facing back along the cast.
        var inside = new Vector3(0f, 0f, 3f);
        // Moving 1 forward brings the sphere's front to 3 + 0.2 + 1 = 4.2, past the front of
        // "Zone" at 4 but short of "Middle" at 5.5.
        physics.SphereCastAll(inside, 0.2f, Vector3.UnitZ, hits, maxDistance: 1f, triggers: QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Near", "Zone" }, Names(hits));
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(inside, hits[0].Point);
        Assert.Equal(-Vector3.UnitZ, hits[0].Normal);
    }

    [Fact]
    public void Overlap_sphere_lists_touching_colliders_by_mask_and_trigger_choice()
    {
        using var host = Corridor();
        var physics = host.Engine.Physics;
        var found = new List<Collider>();

        physics.OverlapSphere(new Vector3(0.5f, 0f, 7.2f), 1f, found);
        // "Middle" ends at 6.5, 0.7 from the centre, and "Far" starts at 8.5, 1.3 away and out of
        // reach. Names are sorted first because the test does not depend on the order of overlaps.
        Assert.Equal(new[] { "Aside", "Middle" }, found.Select(c => c.Name).OrderBy(n => n));

        // A mask of 1 has only bit 0 set, so layer 0 passes and "Middle" on layer 8 drops out.
        physics.OverlapSphere(new Vector3(0.5f, 0f, 7.2f), 1f, found, layerMask: 1);
        Assert.Equal(new[] { "Aside" }, found.Select(c => c.Name));

        // Bounding boxes touch, shapes do not: the small sphere stays clear of "Aside" past its box corner.
        Assert.Empty(physics.OverlapSphere(new Vector3(2.15f, 0f, 8.15f), 0.25f));

        // "Zone" spans 4 to 5 and its neighbours end at 3.5 and start at 5.5, so the small sphere
        // can touch only the trigger.
        Assert.Equal(new[] { "Zone" }, physics.OverlapSphere(new Vector3(0f, 0f, 4.5f), 0.1f, triggers: QueryTriggerInteraction.Collide).Select(c => c.Name));
        Assert.Empty(physics.OverlapSphere(new Vector3(0f, 0f, 4.5f), 0.1f));
    }

    [Fact]
    public void Queries_see_static_colliders_moved_or_reshaped_this_frame()
    {
        using var host = Corridor();
        var physics = host.Engine.Physics;
        var near = host.Engine.Scenes.Find("Near")!;

        // No frame is stepped between these changes and the queries, so a stale position or shape
        // would show up as a wrong distance. Here the front face moves to 1 - 0.5 = 0.5.
        near.Transform.Position = new Vector3(0f, 0f, 1f);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(0.5f, hit.Distance, 3);

        // Half of the new depth is 0.1, which puts the front face at 1 - 0.1 = 0.9.
        near.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 4f, 0.2f);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(0.9f, hit.Distance, 3);

        // Scaling by 5 makes the depth 0.2 * 5 = 1 again, so the face returns to 0.5.
        near.Transform.LocalScale = new Vector3(1f, 1f, 5f);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(0.5f, hit.Distance, 3);

        // The centre is in local units, so the scale applies to it too.
        near.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0f, 0.1f);
        // The offset becomes 0.1 * 5 = 0.5, so the box is centred at 1.5 and its face is at 1.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(1f, hit.Distance, 3);

        near.SetActive(false);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Middle", hit.Collider.Name);
    }

    [Fact]
    public void List_queries_allocate_nothing_once_the_list_has_grown()
    {
        using var host = Corridor();
        var physics = host.Engine.Physics;
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        // Warm-up with the same queries as the measured loop, so the lists reach their full
        // capacity before allocations are counted.
        for (int i = 0; i < 3; i++)
        {
            physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, triggers: QueryTriggerInteraction.Collide);
            physics.SphereCastAll(new Vector3(1.5f, 0f, 11f), 0.5f, -Vector3.UnitZ, hits, layerMask: ~(1 << Walls));
            physics.OverlapSphere(new Vector3(0.5f, 0f, 7.2f), 1f, found);
            physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << Walls);
        }

        int total = 0;
        long allocated = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                total += physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, triggers: QueryTriggerInteraction.Collide);
                total += physics.SphereCastAll(new Vector3(1.5f, 0f, 11f), 0.5f, -Vector3.UnitZ, hits, layerMask: ~(1 << Walls));
                total += physics.OverlapSphere(new Vector3(0.5f, 0f, 7.2f), 1f, found);
                if (physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << Walls)) total++;
            }
        });

        // The total builds up over the three times the meter runs the delegate. One pass gives 4
        // ray hits with the trigger, 3 sphere hits without "Middle", 2 overlaps and 1 single ray
        // hit, so the queries are shown to do real work while allocating nothing.
        Assert.Equal(3 * 1000 * (4 + 3 + 2 + 1), total);
        Assert.Equal(0, allocated);
    }
}
