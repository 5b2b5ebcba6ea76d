using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Kelm.Effects;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the level scene (build index 1): the level root with the level controller (which instantiates the
/// chosen level template, an asteroid field and its enemy slots), the agent manager, the ship catalogue, the
/// player's pilot with the touch and keyboard flight controls, the spawner that puts the pilot in the chosen ship,
/// the camera rig following the focused ship, the star backdrop, the lights, the touch interface and the level's
/// timer, pause, win and lose screens.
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

        var level = scene.CreateObject(LevelRootName).AddComponent<LevelController>();
        level.levels = assets.Levels;
        level.hullType = assets.Combat.Hull;
        scene.CreateObject("FirstRun").AddComponent<FirstRunInitializer>();
        MenuScene.AddAdsControllerOnce(scene);
        var agents = scene.CreateObject("GameAgentManager").AddComponent<GameAgentManager>();
        // A dead player ends the level at once instead of waiting out the timer.
        agents.onFocusedGameAgentDied.AddListener(level.OnPlayerDestroyed);
        AddSun(scene);
        scene.CreateObject("RumbleManager").AddComponent<KovRumbleManager>();
        scene.CreateObject("PoolManager").AddComponent<PoolManager>();
        scene.CreateObject("TrackableSceneManager").AddComponent<TrackableSceneManager>();

        var catalogue = scene.CreateObject("ItemManager").AddComponent<PlayerItemManager>();
        foreach (var ship in assets.Ships) catalogue.vehicles.Add(ship.Template);

        var controls = AddPilot(scene);
        controls.SceneObject.GetComponentInParent<GameAgent>()!.team = assets.Combat.PlayerTeam;
        var rig = AddCameraRig(scene, assets);
        controls.cameraEntity = rig;
        AddSpawner(scene, catalogue);

        var touch = TouchControlsLayout.Build(scene, controls);
        level.MobileUI = touch.Canvas.SceneObject;
        LevelHud.Build(scene, assets, rig.mainCamera!, controls.SceneObject.Transform.Parent!.SceneObject, touch);
        LevelInterfaceLayout.Build(scene, level);
        CooldownPanel.Build(scene);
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
        Autoplay.ApplyIfEnabled(scene.Engine, pilot, controls);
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
        // Engine and boost rumbles shake the camera a little.
        var shaker = cameraObject.AddComponent<RumbleShaker>();
        shaker.shakenTransform = cameraObject.Transform;
        shaker.maxShake = 0.15f;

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
}
