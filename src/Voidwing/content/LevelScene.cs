using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the level scene (build index 1): the level root, the agent manager, the ship catalogue, the player's
/// pilot with the touch and keyboard flight controls, the spawner that puts the pilot in the chosen ship, the
/// camera rig following the focused ship, an asteroid field around the spawn point kept clear near it, the star
/// backdrop, the lights and the touch interface.
/// </summary>
public static class LevelScene
{
    public const string LevelRootName = "Level";
    public const string PlayerName = "Player";

    public static readonly Vector3 SpawnPosition = Vector3.Zero;

    /// <summary>Radius around the spawn point kept free of rocks.</summary>
    public const float SpawnClearance = 160f;

    public static void Build(Scene scene, LevelAssets assets)
    {
        var engine = scene.Engine;
        RenderWorld.Of(engine).AmbientColor = new Color(0.27f, 0.29f, 0.37f);

        scene.CreateObject(LevelRootName);
        scene.CreateObject("FirstRun").AddComponent<FirstRunInitializer>();
        scene.CreateObject("GameAgentManager").AddComponent<GameAgentManager>();
        AddSun(scene);

        var catalogue = scene.CreateObject("ItemManager").AddComponent<PlayerItemManager>();
        catalogue.vehicles.Add(assets.PlayerShip);

        var controls = AddPilot(scene);
        var rig = AddCameraRig(scene, assets);
        controls.cameraEntity = rig;
        AddSpawner(scene, catalogue);
        AddAsteroidField(scene, assets);

        var touch = TouchControlsLayout.Build(scene, controls);
        var settings = engine.Services.Get<ScriptedFlightSettings>();
        if (settings != null)
        {
            var flight = scene.CreateObject("ScriptedFlight").AddComponent<ScriptedFlight>();
            flight.controls = controls;
            flight.touchControls = touch;
            flight.settings = settings;
        }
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

    /// <summary>The player's pilot; its flight controls sit on a child, as agents collect inputs in their hierarchy.</summary>
    private static MobileSpacefighterControls AddPilot(Scene scene)
    {
        var pilot = new SceneObject(PlayerName);
        var agent = pilot.AddComponent<GameAgent>();
        agent.label = PlayerName;
        agent.isPlayer = true;
        var input = pilot.CreateChild("FlightControls");
        var controls = input.AddComponent<MobileSpacefighterControls>();
        input.AddComponent<KeyboardFlightControls>().controls = controls;
        scene.Add(pilot);
        return controls;
    }

    private static VehicleCamera AddCameraRig(Scene scene, LevelAssets assets)
    {
        var rigObject = new SceneObject("CameraRig");
        rigObject.Transform.Position = SpawnPosition + PlayerShipTemplate.ChaseOffset;
        var cameraObject = rigObject.CreateChild("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 2500f;
        camera.BackgroundColor = new Color(0.008f, 0.01f, 0.025f);
        var stars = cameraObject.AddComponent<StarField>();
        stars.Count = 3000;
        stars.Seed = 21;
        cameraObject.AddComponent<AudioListener>();

        var rig = rigObject.AddComponent<VehicleCamera>();
        rig.mainCamera = camera;
        rig.defaultFieldOfView = camera.FieldOfView;
        rig.startingView = assets.ChaseView;
        scene.Add(rigObject);
        return rig;
    }

    private static void AddSpawner(Scene scene, PlayerItemManager catalogue)
    {
        var spawnObject = new SceneObject("PlayerSpawn");
        spawnObject.Transform.Position = SpawnPosition;
        var spawner = spawnObject.AddComponent<VehicleSpawner>();
        spawner.itemManager = catalogue;
        spawner.obj = catalogue.vehicles[0];
        spawner.selectedShipSource = static () => ShopStaticController.selectedVehicles;
        spawner.vehicleName = MobileSpacefighterControls.PlayerVehicleName;
        spawner.vehicleSpawnType = VehicleSpawnType.Loadout;
        spawner.vehicleSpawnPoint = spawnObject.Transform;
        spawner.startingOccupantType = VehicleOccupantType.GameAgentManagerFocusedGameAgent;
        scene.Add(spawnObject);
    }

    /// <summary>A flattened disc of a few thousand rocks around the spawn point, drawn in one batch per rock shape.</summary>
    private static void AddAsteroidField(Scene scene, LevelAssets assets)
    {
        var blocker = new SceneObject("SpawnBlocker");
        blocker.Transform.Position = SpawnPosition;
        var clearance = blocker.AddComponent<MassObjectSpawnBlocker>();
        clearance.clearanceRadius = SpawnClearance;
        scene.Add(blocker);

        var rock = new Template("Asteroid", () =>
        {
            var obj = new SceneObject("Asteroid");
            obj.AddComponent<SphereCollider>().Radius = 0.85f;
            return obj;
        });

        var field = new SceneObject("AsteroidField");
        field.Transform.Position = SpawnPosition;
        var spawner = field.AddComponent<MassObjectSpawner>();
        spawner.template = rock;
        spawner.numX = 20;
        spawner.numY = 8;
        spawner.numZ = 20;
        spawner.spacingX = 62f;
        spawner.spacingY = 55f;
        spawner.spacingZ = 62f;
        spawner.minRandomOffset = 8f;
        spawner.maxRandomOffset = 26f;
        spawner.minRandomScale = 2f;
        spawner.maxRandomScale = 7f;
        spawner.maxScaleAmount = 2f;
        spawner.distanceCutoff = 620f;
        spawner.maxDistMargin = 0f;
        spawner.spawnBlockers.Add(clearance);
        spawner.random = new RandomSource(20240);

        var batcher = field.AddComponent<AsteroidFieldBatcher>();
        batcher.spawner = spawner;
        batcher.meshes = assets.RockMeshes;
        batcher.material = assets.RockMaterial;
        scene.Add(field);
    }
}
