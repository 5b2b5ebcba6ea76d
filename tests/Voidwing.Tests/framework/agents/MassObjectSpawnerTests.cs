/*
 * Checks the mass object spawner, which fills a grid around its own position with copies of a
 * template, and the sphere and box blockers that keep cells empty. Host prepares a spawner with
 * predictable defaults, lets the test adjust it, adds it to the scene and steps a frame, after
 * which SpawnedObjects is ready to inspect. Expected positions and counts are recomputed in the
 * tests from the grid formula. The blocker tests call IsBlocked directly and need no spawner.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class MassObjectSpawnerTests
{
    /// <summary>
    /// Lies away from the origin, so a grid or distance measured from the world origin instead of
    /// the spawner would fail.
    /// </summary>
    private static readonly Vector3 Centre = new(1000f, 50f, -300f);

    /// <summary>A spawner at <see cref="Centre"/> with no jitter, a fixed scale of 2 and a wide cutoff unless configured otherwise.</summary>
    private static HeadlessHost Host(Action<MassObjectSpawner, Scene> configure, out MassObjectSpawner spawner)
    {
        MassObjectSpawner built = null!;
        var host = TestScenes.HostWith(scene =>
        {
            built = new SceneObject("Field").AddComponent<MassObjectSpawner>();
            built.Transform.Position = Centre;
            built.template = new Template("Rock", () => new SceneObject("Rock"));
            built.minRandomOffset = built.maxRandomOffset = 0f;
            built.minRandomScale = built.maxRandomScale = 2f;
            built.distanceCutoff = 1e6f;
            built.random = new RandomSource(7);
            // Comes after the defaults so a test can override them, and before the object is added
            // so its settings are in force when spawning starts.
            configure(built, scene);
            scene.Add(built.SceneObject);
        });
        host.StepFrame();
        spawner = built;
        return host;
    }

    private static T Blocker<T>(Scene scene, Vector3 position) where T : MassObjectSpawnBlocker, new()
    {
        // Created directly in the scene, so a blocker made inside a configure callback exists
        // before the spawner is added.
        var blocker = scene.CreateObject(typeof(T).Name).AddComponent<T>();
        blocker.Transform.Position = position;
        return blocker;
    }

    [Fact]
    public void The_grid_is_centred_on_the_spawner_with_k_innermost_and_whole_degree_rotations()
    {
        using var host = Host((s, _) =>
        {
            (s.numX, s.numY, s.numZ) = (3, 1, 2);
            (s.spacingX, s.spacingY, s.spacingZ) = (10f, 20f, 30f);
        }, out var spawner);

        // A cell's offset is (index - (count - 1) / 2) x spacing: 3 cells at 10 give -10, 0, 10
        // and 2 cells at 30 give -15, 15. The single y cell sits at 0, whatever its spacing. The
        // loops nest x outside z because the copies are compared by index.
        var expected = new List<Vector3>();
        foreach (float x in new[] { -10f, 0f, 10f })
            foreach (float z in new[] { -15f, 15f }) expected.Add(Centre + new Vector3(x, 0f, z));
        var copies = spawner.SpawnedObjects;
        Assert.Equal(expected.Count, copies.Count);
        for (int n = 0; n < copies.Count; n++)
        {
            var t = copies[n].Transform;
            Assert.True(Vector3.Distance(expected[n], t.Position) < 1e-3f);
            Assert.Same(spawner.Transform, t.Parent);
            // Rounds the angles, rebuilds the rotation and compares the two rotations. Comparing
            // angles directly would be fragile, since different Euler triples can describe one
            // rotation.
            var euler = QuaternionMath.ToEuler(t.Rotation);
            var whole = new Vector3(MathF.Round(euler.X), MathF.Round(euler.Y), MathF.Round(euler.Z));
            Assert.True(QuaternionMath.Angle(t.Rotation, QuaternionMath.Euler(whole)) < 0.05f);
        }
        // Also proves that the spawner has no children besides the copies and that they are
        // attached in spawn order.
        Assert.Equal(copies, spawner.Transform.Children.Select(c => c.SceneObject));
    }

    [Theory]
    [InlineData(1, 0f, 1000f, 4f)]      // at the centre: s x 2
    [InlineData(2, 1000f, 1000f, 2.5f)] // halfway: t = 0.5 gives s x (1 + 0.25)
    [InlineData(2, 2000f, 1000f, 0f)]   // on the cutoff: t = 0
    public void The_scale_follows_the_distance_curve(int cells, float spacing, float cutoff, float expected)
    {
        using var host = Host((s, _) =>
        {
            (s.numX, s.numY, s.numZ) = (cells, 1, 1);
            // Two cells lie half a spacing from the centre: 1000 puts them at 500, half of the
            // cutoff, and 2000 puts them at 1000, exactly on it.
            s.spacingX = spacing;
            s.distanceCutoff = cutoff;
        }, out var spawner);
        // Holds for the cells on the cutoff too: they shrink to scale 0 but are still spawned.
        Assert.Equal(cells, spawner.SpawnedObjects.Count);
        Assert.All(spawner.SpawnedObjects, c =>
        {
            var scale = c.Transform.LocalScale;
            Assert.Equal(expected, scale.X, 4);
            Assert.Equal(scale.X, scale.Y);
            Assert.Equal(scale.X, scale.Z);
        });
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(5f, 0)]
    [InlineData(10f, 2)]
    public void A_cell_5_units_past_the_cutoff_is_dropped_or_pulled_onto_the_sphere_by_the_margin(float margin, int expected)
    {
        using var host = Host((s, _) =>
        {
            (s.numX, s.numY, s.numZ) = (2, 1, 1);
            // Two cells at this spacing lie 1005 from the centre. A margin of 5 just equals the
            // excess and still drops them, while 10 keeps both and moves them in to 1000.
            s.spacingX = 2010f;
            s.distanceCutoff = 1000f;
            s.maxDistMargin = margin;
        }, out var spawner);
        Assert.Equal(expected, spawner.SpawnedObjects.Count);
        Assert.All(spawner.SpawnedObjects, c =>
        {
            Assert.Equal(1000f, Vector3.Distance(Centre, c.Transform.Position), 2);
            Assert.Equal(0f, c.Transform.LocalScale.X); // the unclamped distance is past the curve's end
        });
    }

    [Fact]
    public void The_jitter_stays_within_the_offset_of_each_grid_point()
    {
        using var host = Host((s, _) =>
        {
            (s.numX, s.numY, s.numZ) = (4, 4, 4);
            (s.spacingX, s.spacingY, s.spacingZ) = (100f, 100f, 100f);
            (s.minRandomOffset, s.maxRandomOffset) = (5f, 20f);
        }, out var spawner);
        var copies = spawner.SpawnedObjects;
        Assert.Equal(64, copies.Count);
        int n = 0, moved = 0;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                for (int k = 0; k < 4; k++)
                {
                    // Four cells at spacing 100 start at -1.5 x 100 = -150. The loop order must
                    // match the spawn order, because n walks through the copies in step.
                    var grid = Centre + new Vector3(-150f + 100f * i, -150f + 100f * j, -150f + 100f * k);
                    float offset = Vector3.Distance(grid, copies[n++].Transform.Position);
                    // The upper bound leaves 0.001 for rounding at these coordinates.
                    Assert.InRange(offset, 0f, 20.001f);
                    if (offset > 0.01f) moved++;
                }
        // Requires more than half of the 64 copies to be displaced, so a spawner that ignored the
        // offsets could not pass on the range check alone.
        Assert.True(moved > 32);
    }

    [Fact]
    public void Cells_any_blocker_protects_are_left_out()
    {
        var blockers = new List<MassObjectSpawnBlocker>();
        using var host = Host((s, scene) =>
        {
            (s.numX, s.numY, s.numZ) = (5, 1, 5);
            (s.spacingX, s.spacingZ) = (100f, 100f);
            var sphere = Blocker<MassObjectSpawnBlocker>(scene, Centre);
            sphere.clearanceRadius = 150f; // the centre, its 4 neighbours at 100 and 4 diagonals at 141
            var box = Blocker<BoxSpawnBlocker>(scene, Centre + new Vector3(200f, 0f, 200f));
            // Reaches 25 to each side of the corner cell at (200, 200), while the next cell is 100
            // away, so it removes one copy.
            box.width = box.length = box.height = 50f;
            box.Transform.Rotation = QuaternionMath.Euler(0f, 45f, 0f);
            blockers.Add(sphere);
            blockers.Add(box);
            // The leading null checks that an empty entry is skipped and the blockers after it
            // still count.
            s.spawnBlockers.AddRange(new MassObjectSpawnBlocker?[] { null, sphere, box });
        }, out var spawner);

        Assert.Equal(25 - 9 - 1, spawner.SpawnedObjects.Count);
        Assert.All(spawner.SpawnedObjects, c => Assert.DoesNotContain(blockers, b => b.IsBlocked(c.Transform.Position)));
    }

    /// <summary>
    /// The last case lies about 283 away although its components add up to 400, so it tells true
    /// distance from a per-axis sum. Exactly 300 is outside.
    /// </summary>
    public static TheoryData<Vector3, bool> SphereCases => new()
    {
        { new Vector3(299.9f, 0f, 0f), true },
        { new Vector3(300f, 0f, 0f), false },
        { new Vector3(0f, -200f, 200f), true },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void A_sphere_blocker_blocks_strictly_inside_its_clearance_radius(Vector3 offset, bool blocked)
    {
        using var host = TestScenes.HostWith(_ => { });
        var blocker = Blocker<MassObjectSpawnBlocker>(host.Engine.Scenes.ActiveScene!, new Vector3(1f, 2f, 3f));
        // The sphere cases are built around this default radius, so changing the default means
        // changing them.
        Assert.Equal(300f, blocker.clearanceRadius);
        Assert.Equal(blocked, blocker.IsBlocked(new Vector3(1f, 2f, 3f) + offset));
    }

    /// <summary>
    /// Half sizes are 50, 100 and 150. The first two cases lie on opposite corners and count as
    /// blocked, so the faces are inclusive, unlike the sphere's surface.
    /// </summary>
    public static TheoryData<Vector3, bool> BoxCases => new()
    {
        // width 100 on x, height 200 on y, length 300 on z; rotated 45 degrees about two axes, which is ignored
        { new Vector3(50f, 100f, 150f), true },
        { new Vector3(-50f, -100f, -150f), true },
        { new Vector3(50.1f, 0f, 0f), false },
        { new Vector3(0f, 100.1f, 0f), false },
        { new Vector3(0f, 0f, 150.1f), false },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_rotated_box_blocker_still_blocks_its_axis_aligned_box(Vector3 offset, bool blocked)
    {
        using var host = TestScenes.HostWith(_ => { });
        // Whole-number coordinates keep the corner sums exact in floating point, for example -10 +
        // 50 = 40, so the inclusive cases do not hinge on rounding.
        var centre = new Vector3(-10f, 5f, 40f);
        var box = Blocker<BoxSpawnBlocker>(host.Engine.Scenes.ActiveScene!, centre);
        box.Transform.Rotation = QuaternionMath.Euler(45f, 45f, 0f);
        (box.width, box.height, box.length) = (100f, 200f, 300f);
        Assert.Equal(blocked, box.IsBlocked(centre + offset));
    }

    [Fact]
    public void Thousands_of_copies_are_made_once_around_a_blocker()
    {
        using var host = Host((s, scene) =>
        {
            (s.numX, s.numY, s.numZ) = (40, 3, 40);
            (s.spacingX, s.spacingY, s.spacingZ) = (50f, 50f, 50f);
            var blocker = Blocker<MassObjectSpawnBlocker>(scene, Centre);
            // No cell lies exactly on this radius: squared distances in this grid are multiples of
            // 625 and 210 squared is 44100, which is not. Rounding therefore cannot tip a cell
            // either way.
            blocker.clearanceRadius = 210f;
            s.spawnBlockers.Add(blocker);
        }, out var spawner);

        int expected = 0;
        for (int i = 0; i < 40; i++)
            for (int j = 0; j < 3; j++)
                for (int k = 0; k < 40; k++)
                {
                    var p = new Vector3(-975f + 50f * i, -50f + 50f * j, -975f + 50f * k);
                    // A cell at the radius or beyond is kept, mirroring the strict comparison of
                    // the sphere blocker.
                    if (p.Length() >= 210f) expected++;
                }
        Assert.Equal(expected, spawner.SpawnedObjects.Count);
        // Guards the test's own count: of 4800 cells the blocker must remove at least 10 and at
        // most 300, so the comparison above cannot pass with a blocker that does nothing.
        Assert.InRange(expected, 4500, 4790);

        // Spawning has already happened, so another call must add nothing; a second set would
        // double the child count.
        spawner.SpawnObjects();
        host.StepFrames(2);
        Assert.Equal(expected, spawner.Transform.ChildCount);
    }

    [Fact]
    public void Without_a_template_nothing_is_made_and_a_warning_is_logged()
    {
        // Opened before the host is built, because the warning is logged while the spawner starts.
        using var log = Log.Capture();
        using var host = Host((s, _) => s.template = null, out var spawner);
        Assert.Empty(spawner.SpawnedObjects);
        Assert.Contains(log.Warnings, w => w.Contains("no template"));
    }
}
