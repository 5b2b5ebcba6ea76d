/*
 * Build assembles the battle in one pass: managers, light and camera, then the player's agent, a
 * ship and a pilot template for each pairing of team and enemy kind, and one spawn object per
 * ship. The spawns go to a BattleRespawner, whose Start launches them and whose Update sends
 * destroyed ships back in, so Build itself launches nothing. BuildShip and BuildPilot are the
 * factories behind the templates. Fixed seeds give the same starting positions on each run.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Corvane.Space;
using Kelm.Effects;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Load for the render benchmark's battle: 200 computer-piloted ships of the game's enemy kinds in two hostile
/// teams fighting in a cube, with their bolts, missiles, engine trails, sparks and explosions; destroyed ships come
/// back after a delay. One ship of the first team is the focused player's, so the level HUD (target boxes, radar,
/// bars) follows its fight. A camera circles the battle outside the cube.
/// </summary>
public static class BattleRenderScene
{
    /// <summary>
    /// Even, so the alternating loop in Build gives each team 100 ships.
    /// </summary>
    public const int ShipCount = 200;
    public const float ArenaSize = 360f;
    /// <summary>
    /// Must exceed 254.6, the distance from the cube's centre to its vertical edges (180 times the
    /// square root of 2), or the circling camera would cut through the corners.
    /// </summary>
    public const float CameraDistance = 330f;
    public const int Seed = 7;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var assets = engine.Services.Get<LevelAssets>() ?? new LevelAssets();
        var combat = assets.Combat;
        RenderWorld.Of(engine).AmbientColor = new Color(0.27f, 0.29f, 0.37f);

        scene.CreateObject("PoolManager").AddComponent<PoolManager>();
        scene.CreateObject("TrackableSceneManager").AddComponent<TrackableSceneManager>();
        scene.CreateObject("RumbleManager").AddComponent<KovRumbleManager>();
        var agents = scene.CreateObject("GameAgentManager").AddComponent<GameAgentManager>();
        AddSun(scene);
        var camera = AddCamera(scene);

        // The focused agent also gets a computer pilot, so the fight needs no input. It lives in
        // the scene rather than in a template because the agent manager and the HUD both need this
        // one instance.
        var player = new SceneObject(LevelScene.PlayerName);
        var playerAgent = player.AddComponent<GameAgent>();
        playerAgent.label = LevelScene.PlayerName;
        playerAgent.isPlayer = true;
        playerAgent.team = combat.PlayerTeam;
        EnemyPilotTemplate.AddComputerPilot(player, PilotSkill.For(EnemyKind.Fighter));
        scene.Add(player);
        agents.startingFocusedGameAgent = playerAgent;

        var kinds = Enum.GetValues<EnemyKind>();
        var sides = new[] { (team: combat.PlayerTeam, hostile: combat.EnemyTeam, bolt: combat.Effects.PlayerBolt),
                            (team: combat.EnemyTeam, hostile: combat.PlayerTeam, bolt: combat.Effects.EnemyBolt) };
        var ships = new Template[sides.Length, kinds.Length];
        var pilots = new Template[sides.Length, kinds.Length];
        for (int s = 0; s < sides.Length; s++)
        {
            // The factories capture this per-iteration copy. Capturing s instead would share one
            // variable, which reads 2 once the loop has ended.
            var side = sides[s];
            foreach (var kind in kinds)
            {
                // The enum value is the column index, so the kinds must be numbered from 0 without
                // gaps.
                ships[s, (int)kind] = new Template("Battle/" + side.team.Name + kind, () => BuildShip(assets, combat, kind, side.team, side.hostile, side.bolt));
                pilots[s, (int)kind] = new Template("Battle/" + side.team.Name + kind + "Pilot", () => BuildPilot(kind, side.team));
            }
        }

        // The respawner's Awake reads seed and subscribes to the spawns in its list, so both must
        // be filled in before it runs. Its seed differs from the layout's, which keeps the two
        // random sequences apart.
        var respawner = scene.CreateObject("Respawns").AddComponent<BattleRespawner>();
        respawner.arenaSize = ArenaSize;
        respawner.seed = Seed + 1;
        var random = new Random(Seed);
        for (int i = 0; i < ShipCount; i++)
        {
            // The low bit picks the team and the remaining bits the kind, so ships 4 and 5 are
            // opponents of the same kind and both teams have equal line-ups.
            int s = i & 1;
            var kind = kinds[(i >> 1) % kinds.Length];
            // Depth for the first team runs from -0.5 to -0.1 of the arena, z -180 to -36, and for
            // the second from 36 to 180, leaving a gap of 72 units between them.
            var spawnObject = new SceneObject("BattleSpawn" + i);
            // The teams start on either side of the cube, facing each other.
            spawnObject.Transform.Position = new Vector3(
                (float)(random.NextDouble() - 0.5) * ArenaSize,
                (float)(random.NextDouble() - 0.5) * ArenaSize,
                ((float)random.NextDouble() * 0.4f + (s == 0 ? -0.5f : 0.1f)) * ArenaSize);
            spawnObject.Transform.Rotation = QuaternionMath.LookRotation(new Vector3(0f, 0f, s == 0 ? 1f : -1f), Vector3.UnitY);
            var spawn = spawnObject.AddComponent<PilotedVehicleSpawn>();
            spawn.vehicleReference = ships[s, (int)kind];
            if (i == 0)
            {
                // Ship 0 is flown by the existing player agent, so no pilot is instantiated for
                // it.
                spawn.pilotReference = playerAgent;
                spawn.instantiatePilot = false;
            }
            else spawn.pilotReference = pilots[s, (int)kind];
            respawner.spawns.Add(spawn);
            scene.Add(spawnObject);
        }

        LevelHud.Build(scene, assets, camera, player);
    }

    private static SceneObject BuildShip(LevelAssets assets, CombatAssets combat, EnemyKind kind, Team team, Team hostile, Template bolt)
    {
        var root = EnemyShipTemplate.Build(assets, combat, kind, team, hostile, bolt);
        float scale = EnemyTuning.For(kind).Scale;
        // Offset and widths grow with the hull: a scale of 1.5 would put the trail 5.4 units back
        // and make it 1.35 wide.
        var exhaust = root.CreateChild("EngineTrail", new Vector3(0f, 0f, -3.6f * scale));
        var trail = exhaust.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartWidth = 0.9f * scale;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 2f;
        var color = team.defaultColor;
        trail.StartColor = color.WithAlpha(0.7f);
        trail.EndColor = color.WithAlpha(0f);
        trail.SharedMaterial = CombatEffects.Glow("EngineTrail" + team.Name, color);
        return root;
    }

    /// <summary>
    /// Leaves isPlayer unset, so the agent made in Build is the one marked as the player's.
    /// </summary>
    private static SceneObject BuildPilot(EnemyKind kind, Team team)
    {
        var root = new SceneObject(team.Name + kind + "Pilot");
        var agent = root.AddComponent<GameAgent>();
        agent.label = kind + " pilot";
        agent.team = team;
        EnemyPilotTemplate.AddComputerPilot(root, PilotSkill.For(kind));
        return root;
    }

    private static void AddSun(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = QuaternionMath.Euler(35f, -40f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.94f, 0.84f);
        light.Intensity = 1.15f;
        scene.Add(sun);
    }

    private static Camera AddCamera(Scene scene)
    {
        var camera = ShowcaseScene.AddCamera(scene, new Vector3(0f, 60f, -CameraDistance), Vector3.Zero);
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 2500f;
        var orbit = camera.SceneObject.AddComponent<ShowcaseOrbit>();
        // The orbit is centred 60 units up, while BenchLookAt keeps its default target, the
        // origin, so the camera looks slightly down on the arena's centre. One lap takes 60
        // seconds.
        orbit.center = new Vector3(0f, 60f, 0f);
        orbit.radius = CameraDistance;
        orbit.degreesPerSecond = 6f;
        orbit.startAngle = 270f;
        orbit.bank = 0f;
        camera.SceneObject.AddComponent<BenchLookAt>();
        return camera;
    }
}
