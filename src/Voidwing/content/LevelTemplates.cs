/*
 * Turns the level definitions into templates whose factories assemble a complete level hierarchy
 * under one root placed at the player's spawn point. The root gets the spawn blocker and asteroid
 * field first, then the patrol route, then the waves, because each later step takes objects made
 * by an earlier one. A wave is an object holding one child per ship, and that child's local
 * position is its formation slot, so moving or turning the wave carries the whole formation.
 * Nothing is spawned here: the methods only configure spawners and controllers, which do their
 * work at run time.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The level templates of the level scene, one per <see cref="LevelDefinitions"/> entry. A level is an asteroid
/// field around the spawn point (kept clear near it) with the definition's density and seed, its nearer large rocks
/// marked for the radar, a patrol route around the centre, and its waves of warp-in enemy pilots and ships under
/// "Waves", brought in one after another by <see cref="LevelWaves"/>.
/// </summary>
public static class LevelTemplates
{
    public const string WavesName = "Waves";
    public const string PatrolRouteName = "PatrolRoute";

    /// <summary>Number of level templates (one per level of the menu).</summary>
    public const int Count = LevelDefinitions.Count;

    /// <summary>Radius of the patrol ring around the level centre.</summary>
    public const float PatrolRadius = 220f;

    /// <summary>How far behind its arrival point a ship starts its warp.</summary>
    public const float WarpLength = 240f;

    public static List<Template?> Create(LevelAssets assets)
    {
        // One rock template is shared by the fields of all levels. It carries just a collider,
        // because meshes and material are handed to the field's batcher instead.
        var rock = new Template("Asteroid", () =>
        {
            var obj = new SceneObject("Asteroid");
            obj.AddComponent<SphereCollider>().Radius = 0.85f;
            return obj;
        });
        var levels = new List<Template?>(Count);
        for (int i = 0; i < Count; i++)
        {
            // Declared inside the loop so that each factory captures its own definition. Capturing
            // the loop variable instead would leave every factory reading its final value, Count.
            // List position i matches definition i.
            var definition = LevelDefinitions.All[i];
            levels.Add(new Template("Level" + definition.Number, () => Build(definition, assets, rock)));
        }
        return levels;
    }

    private static SceneObject Build(LevelDefinition definition, LevelAssets assets, Template rock)
    {
        // The order matters: the field needs the blocker, the waves need the route, and the
        // carrier needs the waves. The carrier and the player's capital ship are added only when
        // the definition asks for them.
        var level = new SceneObject("Level" + definition.Number);
        level.Transform.Position = LevelScene.SpawnPosition;

        var blocker = level.CreateChild("SpawnBlocker");
        var clearance = blocker.AddComponent<MassObjectSpawnBlocker>();
        clearance.clearanceRadius = LevelScene.SpawnClearance;
        AddAsteroidField(level, definition, assets, rock, clearance);

        var route = AddPatrolRoute(level, definition);
        var waves = AddWaves(level, definition, assets.Combat, route);
        if (definition.Carrier) CarrierTemplate.AddTo(level, assets, waves);
        if (definition.PlayerCapitalShip is { } kind)
        {
            var command = level.CreateChild("CapitalShipCommand").AddComponent<CapitalShipCommand>();
            // The enum value is used directly as the index, so the order of PlayerCapitalShips
            // must follow the numeric values of the kinds.
            command.shipTemplate = assets.Combat.PlayerCapitalShips[(int)kind];
            command.capitalShipClass = assets.Combat.CapitalShipClass;
        }
        return level;
    }

    private static void AddAsteroidField(SceneObject level, LevelDefinition definition, LevelAssets assets, Template rock,
        MassObjectSpawnBlocker clearance)
    {
        var field = level.CreateChild("AsteroidField");
        var spawner = field.AddComponent<MassObjectSpawner>();
        spawner.template = rock;
        // A grid of 20 by 8 by 20, or 3,200 cells. The definition's spacing sets the horizontal
        // density while the vertical step stays at 55, so a tighter spacing packs the rocks closer
        // without flattening the field.
        spawner.numX = 20;
        spawner.numY = 8;
        spawner.numZ = 20;
        spawner.spacingX = definition.AsteroidSpacing;
        spawner.spacingY = 55f;
        spawner.spacingZ = definition.AsteroidSpacing;
        spawner.minRandomOffset = 8f;
        spawner.maxRandomOffset = 26f;
        spawner.minRandomScale = 2f;
        spawner.maxRandomScale = 7f;
        spawner.maxScaleAmount = 2f;
        spawner.distanceCutoff = 620f;
        spawner.maxDistMargin = 0f;
        spawner.spawnBlockers.Add(clearance);
        // Each build gets a fresh source from the definition's seed, so building the same level
        // again starts the same random sequence instead of continuing a shared one.
        spawner.random = new RandomSource(definition.AsteroidSeed);

        var batcher = field.AddComponent<AsteroidFieldBatcher>();
        batcher.spawner = spawner;
        batcher.meshes = assets.RockMeshes;
        batcher.material = assets.RockMaterial;

        var marks = field.AddComponent<AsteroidRadarMarks>();
        marks.spawner = spawner;
        marks.trackableType = assets.Combat.AsteroidType;
    }

    /// <summary>A ring of waypoints around the level centre at varying heights.</summary>
    private static PatrolRoute AddPatrolRoute(SceneObject level, LevelDefinition definition)
    {
        var routeObject = level.CreateChild(PatrolRouteName);
        var route = routeObject.AddComponent<PatrolRoute>();
        const int points = 6;
        for (int i = 0; i < points; i++)
        {
            // Six points stand 60 degrees apart, and the level number turns the ring by 0.37
            // radians (about 21 degrees) per level. For level 1 the first point is at angle 0.37,
            // roughly (79.6, 40, 205.1). Heights alternate between 40 and -40, and the even point
            // count keeps that alternation intact where the ring closes.
            float angle = MathF.Tau * i / points + definition.Number * 0.37f;
            var point = routeObject.CreateChild("Waypoint" + (i + 1));
            point.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * PatrolRadius, (i % 2 == 0 ? 40f : -40f), MathF.Cos(angle) * PatrolRadius);
            route.waypoints.Add(point.Transform);
        }
        return route;
    }

    private static LevelWaves AddWaves(SceneObject level, LevelDefinition definition, CombatAssets combat, PatrolRoute route)
    {
        var wavesObject = level.CreateChild(WavesName);
        var waves = wavesObject.AddComponent<WavesController>();
        var flow = wavesObject.AddComponent<LevelWaves>();
        flow.definition = definition;
        flow.waves = waves;
        flow.patrolRoute = route;

        for (int w = 0; w < definition.Waves.Count; w++)
        {
            var kinds = definition.Waves[w];
            var waveObject = wavesObject.CreateChild("Wave" + (w + 1));
            var wave = waveObject.AddComponent<WaveController>();
            wave.spawnsParent = waveObject.Transform;
            // The level places each wave around the player itself.
            wave.spawnInCameraView = false;
            // Gives the wave object its initial place; the slots set below are local to it.
            LevelWaves.PlaceWave(waveObject.Transform, LevelScene.SpawnPosition, definition, w);

            for (int s = 0; s < kinds.Count; s++)
            {
                var spawnObject = waveObject.CreateChild("Spawn" + (s + 1) + "_" + kinds[s]);
                spawnObject.Transform.LocalPosition = FormationSlot(s, kinds.Count, definition.Spread);
                var spawn = spawnObject.AddComponent<SpaceshipWarpSpawn>();
                spawn.spawnTransform = spawnObject.Transform;
                spawn.pilotReference = combat.EnemyPilot(kinds[s]);
                spawn.vehicleReference = combat.EnemyShip(kinds[s]);
                var start = spawnObject.CreateChild("WarpStart");
                // Local to the spawn point, so the warp runs along that point's own forward axis,
                // whichever way the wave is turned.
                start.Transform.LocalPosition = new Vector3(0f, 0f, -WarpLength);
                spawn.warpStart = start.Transform;
                spawn.warpEnd = spawnObject.Transform;
                wave.spawners.Add(spawn);
            }
            // Controllers are added in definition order, so index w here matches
            // definition.Waves[w]. The capital wave is appended after the loop and therefore takes
            // index definition.Waves.Count.
            waves.waveControllers.Add(wave);
        }
        if (definition.CapitalShip is { } capital) AddCapitalWave(wavesObject, waves, definition, capital, combat);
        return flow;
    }

    public const string CapitalWaveName = "CapitalWave";

    /// <summary>Where an escort flies relative to its capital ship: abreast and a little behind, alternating sides.</summary>
    public static Vector3 EscortSlot(int slot, CapitalShipKind kind)
    {
        // Even slots go to +X and odd ones to -X, and integer division puts two escorts in each
        // rank. For a ship 100 long, slot 0 gives (110, 0, -40), slot 2 gives (130, 12, -80) and
        // slot 3 gives (-130, -12, -80).
        float side = slot % 2 == 0 ? 1f : -1f;
        float rank = 1 + slot / 2;
        float size = CapitalShipTuning.For(kind).Size.Z;
        return new Vector3(side * (size * 0.9f + 20f * rank), 12f * (rank - 1) * side, -size * 0.4f * rank);
    }

    /// <summary>The last wave of the list: the capital ship and its escort, brought in by <see cref="LevelWaves"/> with their wave.</summary>
    private static void AddCapitalWave(SceneObject wavesObject, WavesController waves, LevelDefinition definition, CapitalShipPlan capital,
        CombatAssets combat)
    {
        var waveObject = wavesObject.CreateChild(CapitalWaveName);
        var wave = waveObject.AddComponent<WaveController>();
        wave.spawnsParent = waveObject.Transform;
        wave.spawnInCameraView = false;
        LevelWaves.PlaceCapitalWave(waveObject.Transform, LevelScene.SpawnPosition, definition);
        // The capital ship sits at the wave's origin, which is what the escort slots are measured
        // from. An empty escort list leaves it alone in the wave.
        Add(wave, waveObject, "Spawn1_" + capital.Kind, Vector3.Zero, combat.CapitalPilot, combat.CapitalShip(capital.Kind));
        for (int s = 0; s < capital.Escort.Count; s++)
        {
            var kind = capital.Escort[s];
            Add(wave, waveObject, "Escort" + (s + 1) + "_" + kind, EscortSlot(s, capital.Kind), combat.EnemyPilot(kind), combat.EnemyShip(kind));
        }
        waves.waveControllers.Add(wave);
    }

    private static void Add(WaveController wave, SceneObject waveObject, string name, Vector3 slot, Template pilot, Template ship)
    {
        // Wires a spawn the same way as the loop in AddWaves, so a change to the warp setup has to
        // be made in both places.
        var spawnObject = waveObject.CreateChild(name);
        spawnObject.Transform.LocalPosition = slot;
        var spawn = spawnObject.AddComponent<SpaceshipWarpSpawn>();
        spawn.spawnTransform = spawnObject.Transform;
        spawn.pilotReference = pilot;
        spawn.vehicleReference = ship;
        var start = spawnObject.CreateChild("WarpStart");
        start.Transform.LocalPosition = new Vector3(0f, 0f, -WarpLength);
        spawn.warpStart = start.Transform;
        spawn.warpEnd = spawnObject.Transform;
        wave.spawners.Add(spawn);
    }

    /// <summary>A shallow wedge across the wave's front, <paramref name="spread"/> wide.</summary>
    public static Vector3 FormationSlot(int slot, int count, float spread)
    {
        // A lone ship takes the centre; without this exit, a count of 1 would divide zero by zero
        // and yield NaN.
        if (count <= 1) return Vector3.Zero;
        // Runs from -0.5 to 0.5 across the formation; the cast avoids integer division. With 5
        // ships and a spread of 100, slot 0 gives (-50, 10, -25), slot 1 gives (-25, -10, -12.5)
        // and slot 2 gives (0, 10, 0), so the middle leads and the ends trail.
        float t = slot / (float)(count - 1) - 0.5f;
        return new Vector3(t * spread, (slot % 2 == 0 ? 1f : -1f) * spread * 0.1f, -MathF.Abs(t) * spread * 0.5f);
    }
}
