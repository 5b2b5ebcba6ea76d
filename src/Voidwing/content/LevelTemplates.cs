using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The level templates of the level scene, by level index. Each level is an asteroid field around the spawn point
/// (kept clear near it) with its own seed and density, and an "Enemies" group of enemy slots tagged "EnemyObj".
/// The slots are inert placeholders where enemy ships will be spawned; the level is won once none is active.
/// </summary>
public static class LevelTemplates
{
    public const string EnemiesName = "Enemies";
    public const string EnemySlotName = "EnemySlot";


    /// <summary>Number of distinct level templates; later level indices play the last one.</summary>
    public const int Count = 6;

    public static List<Template?> Create(LevelAssets assets)
    {
        var rock = new Template("Asteroid", () =>
        {
            var obj = new SceneObject("Asteroid");
            obj.AddComponent<SphereCollider>().Radius = 0.85f;
            return obj;
        });
        var levels = new List<Template?>(Count);
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            levels.Add(new Template("Level" + (index + 1), () => Build(index, assets, rock)));
        }
        return levels;
    }

    /// <summary>Enemy slots of a level template: one to three, more in later levels.</summary>
    public static int EnemySlots(int templateIndex) => 1 + templateIndex % 3;

    private static SceneObject Build(int index, LevelAssets assets, Template rock)
    {
        var level = new SceneObject("Level" + (index + 1));
        level.Transform.Position = LevelScene.SpawnPosition;

        // First, so the level's per-frame enemy search meets an active enemy before the rocks.
        var enemies = level.CreateChild(EnemiesName);
        int slots = EnemySlots(index);
        for (int s = 0; s < slots; s++)
        {
            var slot = enemies.CreateChild(EnemySlotName);
            slot.Tag = LevelController.EnemyTag;
            float angle = MathF.PI * 2f * s / slots;
            slot.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * 320f, 30f * s, 380f + MathF.Cos(angle) * 120f);
        }

        var blocker = level.CreateChild("SpawnBlocker");
        var clearance = blocker.AddComponent<MassObjectSpawnBlocker>();
        clearance.clearanceRadius = LevelScene.SpawnClearance;

        var field = level.CreateChild("AsteroidField");
        var spawner = field.AddComponent<MassObjectSpawner>();
        spawner.template = rock;
        spawner.numX = 20;
        spawner.numY = 8;
        spawner.numZ = 20;
        // Later levels pack the rocks a little closer.
        float spacing = 62f - 3f * index;
        spawner.spacingX = spacing;
        spawner.spacingY = 55f;
        spawner.spacingZ = spacing;
        spawner.minRandomOffset = 8f;
        spawner.maxRandomOffset = 26f;
        spawner.minRandomScale = 2f;
        spawner.maxRandomScale = 7f;
        spawner.maxScaleAmount = 2f;
        spawner.distanceCutoff = 620f;
        spawner.maxDistMargin = 0f;
        spawner.spawnBlockers.Add(clearance);
        spawner.random = new RandomSource(20240 + 7919 * index);

        var batcher = field.AddComponent<AsteroidFieldBatcher>();
        batcher.spawner = spawner;
        batcher.meshes = assets.RockMeshes;
        batcher.material = assets.RockMaterial;

        return level;
    }
}
