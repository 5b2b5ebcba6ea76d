/*
 * Covers three components that create or announce objects: ObjectSpawner copies a list of
 * templates at a spawn point, Spawner only raises an event, and Respawner keeps one copy as its
 * child. Settings are applied before the object enters the scene, because spawning on enable
 * happens at that moment. The results are found by walking the scene for names that end in
 * "(Clone)".
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class ObjectSpawnerTests
{
    private static readonly Vector3 PointPosition = new(3f, 4f, 5f);
    private static readonly Quaternion PointRotation = QuaternionMath.Euler(0f, 0f, 90f);

    private static Template Rock(string name) => new(name, () => new SceneObject(name));

    private static HeadlessHost Host(Action<ObjectSpawner> configure, out ObjectSpawner spawner)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // handed out afterwards.
        ObjectSpawner built = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var point = scene.CreateObject("Point");
            point.Transform.SetPositionAndRotation(PointPosition, PointRotation);
            point.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            built = new SceneObject("Spawner").AddComponent<ObjectSpawner>();
            built.spawnTransform = point.Transform;
            // The null in the middle keeps its place in the list: A has index 0, B has index 2,
            // and index 1 is a gap that spawning must skip.
            built.objectsToSpawn.AddRange(new[] { Rock("A"), null, Rock("B") });
            // Has to run before scene.Add, or a test that turns spawnOnEnable off would come too
            // late.
            configure(built);
            scene.Add(built.SceneObject);
        });
        spawner = built;
        return host;
    }

    /// <summary>
    /// Goes through the whole hierarchy and not just the root objects, since copies may hang below
    /// the spawn point or the respawner. The suffix keeps the helper objects out of the result.
    /// </summary>
    private static List<SceneObject> Copies(HeadlessHost host)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (o.Name.EndsWith("(Clone)", StringComparison.Ordinal)) found.Add(o);
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
        foreach (var root in host.Engine.Scenes.ActiveScene!.RootObjects) Walk(root);
        return found;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_enable_every_template_is_copied_in_order_at_the_spawn_point(bool parent)
    {
        using var host = Host(s => s.parentToSpawnTransform = parent, out var spawner);
        var copies = Copies(host);
        Assert.Equal(new[] { "A(Clone)", "B(Clone)" }, copies.Select(c => c.Name));
        foreach (var copy in copies)
        {
            Assert.True(Vector3.Distance(PointPosition, copy.Transform.Position) < 1e-4f);
            Assert.True(QuaternionMath.Angle(PointRotation, copy.Transform.Rotation) < 0.01f);
            // The position and rotation checks hold in both rows, so parenting must not shift a
            // copy in world space. Without parenting the copy is a root object and its parent is
            // null.
            Assert.Equal(parent ? spawner.spawnTransform : null, copy.Transform.Parent);
        }
    }

    /// <summary>
    /// -1 and 3 lie outside the list of three and 1 is the null entry. All of them must be ignored
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, new string[0])]
    [InlineData(0, new[] { "A(Clone)" })]
    [InlineData(1, new string[0])]
    [InlineData(2, new[] { "B(Clone)" })]
    [InlineData(3, new string[0])]
    public void SpawnByIndex_copies_one_valid_entry_and_ignores_the_rest(int index, string[] expected)
    {
        using var host = Host(s => s.spawnOnEnable = false, out var spawner);
        Assert.Empty(Copies(host));
        spawner.SpawnByIndex(index);
        Assert.Equal(expected, Copies(host).Select(c => c.Name));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_spawner_only_fires_its_event_when_enabled_with_spawn_on_enable(bool spawnOnEnable, int expected)
    {
        int fired = 0;
        Spawner spawner = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            spawner = new SceneObject("Spawner").AddComponent<Spawner>();
            spawner.spawnOnEnable = spawnOnEnable;
            spawner.onSpawned.AddListener(() => fired++);
            scene.Add(spawner.SceneObject);
        });
        Assert.Equal(expected, fired);
        Assert.False(spawner.Destroyed);
        // A direct call raises the event whatever spawnOnEnable says, so each row ends one higher
        // than it began: 0 to 1 and 1 to 2.
        spawner.Spawn();
        Assert.Equal(expected + 1, fired);
    }

    [Fact]
    public void A_respawner_makes_one_unrotated_child_copy_at_creation()
    {
        Respawner respawner = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            respawner = new SceneObject("Respawner").AddComponent<Respawner>();
            respawner.Transform.SetPositionAndRotation(PointPosition, PointRotation);
            respawner.template = Rock("Crate");
            scene.Add(respawner.SceneObject);
        });
        // Extra frames give a repeated creation the chance to show; a second copy would break the
        // Single check at the end.
        host.StepFrames(3);
        var copy = respawner.createdSceneObject!;
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.Same(respawner.Transform, copy.Transform.Parent);
        Assert.True(Vector3.Distance(PointPosition, copy.Transform.Position) < 1e-4f);
        // The copy takes over the respawner's position but not its rotation: it keeps the identity
        // in world space although its parent is turned.
        Assert.True(QuaternionMath.Angle(Quaternion.Identity, copy.Transform.Rotation) < 0.01f);
        Assert.Single(Copies(host));
    }
}
