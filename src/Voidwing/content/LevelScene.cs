using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Kelm.Effects;
using Kelm.Corvane.Space;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the level scene (build index 1): the level root with the level controller (which instantiates the
/// chosen level template, an asteroid field and its enemy slots), the agent manager, the ship catalogue, the
/// player's pilot with the desktop and the touch flight controls (one scheme flies at a time) and the controls on
/// foot, the spawner that puts the pilot in the chosen ship, the camera rig following the focused ship (or the pilot's
/// eyes on foot), the star backdrop, the lights, the touch interface, the prompt panel, the level's status lines, the
/// combat area, and the level's timer, pause, win and lose screens.
/// </summary>
public static class LevelScene
{
    public const string LevelRootName = "Level";
    public const string PlayerName = "Player";
    public const string ControlSchemeName = "ControlScheme";

    /// <summary>Game seconds the death camera orbits the player's wreck before the lose screen shows.</summary>
    public const float DeathOrbitSeconds = 2.5f;

    public static readonly Vector3 SpawnPosition = Vector3.Zero;

    /// <summary>Field of view of the chase camera at full boost (62 at rest).</summary>
    public const float BoostFieldOfView = 76f;

    /// <summary>Where the death camera starts from the wreck: above and behind, at a distance that shows the explosion.</summary>
    public static readonly Vector3 DeathOrbitOffset = new(0f, 6f, 22f);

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
        // The death camera circles the wreck before the lose screen.
        level.destroyedScreenDelay = DeathOrbitSeconds;
        AddSun(scene);
        scene.CreateObject("RumbleManager").AddComponent<KovRumbleManager>();
        scene.CreateObject("PoolManager").AddComponent<PoolManager>();
        scene.CreateObject("TrackableSceneManager").AddComponent<TrackableSceneManager>();

        var catalogue = scene.CreateObject("ItemManager").AddComponent<PlayerItemManager>();
        foreach (var ship in assets.Ships) catalogue.vehicles.Add(ship.Template);

        var pilot = AddPilot(scene, assets, out var controls, out var desktop, out var onFoot, out bool autoplay);
        pilot.GetComponent<GameAgent>()!.team = assets.Combat.PlayerTeam;
        var rig = AddCameraRig(scene, assets);
        controls.cameraEntity = rig;
        AddSpawner(scene, catalogue);

        var touch = TouchControlsLayout.Build(scene, controls);
        var desktopCanvas = DesktopControlsLayout.BuildCanvas(out var reticle);
        scene.Add(desktopCanvas.SceneObject);
        reticle.m_Camera = rig.mainCamera;
        desktop.Flight.sceneHudCursor = reticle;
        // The selector points this at the shown scheme's interface, which the end screens hide.
        level.MobileUI = touch.Canvas.SceneObject;
        var hud = LevelHud.Build(scene, assets, rig.mainCamera!, pilot, touch);
        // The level's status lines and the combat area that turns the ship back toward the fight.
        LevelStatusHud.Build(scene, level, CombatArea.Add(scene, SpawnPosition));
        var targets = pilot.GetComponentInChildren<PlayerWeaponTargetSelectorInput>();
        if (targets != null) desktop.Flight.gamepad.ApplyTo(targets);

        var settings = engine.Services.Get<ScriptedFlightSettings>();
        var schemes = AddSchemeSelector(scene, level, controls, desktop, touch, desktopCanvas.SceneObject, autoplay, settings != null);
        LevelInterfaceLayout.Build(scene, level, touch.Canvas.SceneObject, schemes);
        CooldownPanel.Build(scene);
        OnFootControlsLayout.Build(scene, touch, desktopCanvas, hud.SceneObject, schemes, onFoot);
        KeepLayoutsOnScreen(scene);
        if (settings != null)
        {
            var flight = scene.CreateObject("ScriptedFlight").AddComponent<ScriptedFlight>();
            flight.controls = controls;
            flight.touchControls = touch;
            flight.settings = settings;
        }
    }

    /// <summary>Every screen of the level keeps its whole 1280x720 layout on any window shape (an upright or 4:3
    /// window would otherwise push the touch controls into each other and the HUD off the sides).</summary>
    private static void KeepLayoutsOnScreen(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            foreach (var scaler in root.GetComponentsInChildren<CanvasScaler>(true))
            {
                if (scaler.ScaleMode == CanvasScaleMode.ScaleWithScreenSize) scaler.ScreenMatchMode = ScreenMatchMode.Expand;
            }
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

    /// <summary>The player's pilot; its flight controls sit on children, as agents collect inputs in their hierarchy:
    /// the touch controls with the keyboard writing into them, the desktop inputs, and the inputs on foot and for
    /// boarding and landing.</summary>
    private static SceneObject AddPilot(Scene scene, LevelAssets assets, out MobileSpacefighterControls controls, out DesktopInputs desktop,
        out OnFootInputs onFoot, out bool autoplay)
    {
        var pilot = new SceneObject(PlayerName);
        var agent = pilot.AddComponent<GameAgent>();
        agent.label = PlayerName;
        agent.isPlayer = true;
        var input = pilot.CreateChild("FlightControls");
        controls = input.AddComponent<MobileSpacefighterControls>();
        input.AddComponent<KeyboardFlightControls>().controls = controls;
        desktop = DesktopControlsLayout.AddInputs(pilot, scene.Engine.Input);
        onFoot = OnFootControlsLayout.AddInputs(pilot, assets.Carrier.OnFootClass);
        autoplay = Autoplay.ApplyIfEnabled(scene.Engine, pilot) != null;
        // Unattended runs walk to the ship and board it on their own.
        if (autoplay || scene.Engine.Services.Get<ScriptedFlightSettings>() != null) pilot.CreateChild("AutoBoarding").AddComponent<AutoBoarding>();
        scene.Add(pilot);
        return pilot;
    }

    /// <summary>The scheme selector, told the platform by a <see cref="PlatformChecker"/> on the same object.</summary>
    private static ControlSchemeSelector AddSchemeSelector(Scene scene, LevelController level, MobileSpacefighterControls controls, DesktopInputs desktop,
        TouchControls touch, SceneObject desktopInterface, bool autoplay, bool scriptedFlight)
    {
        var o = new SceneObject(ControlSchemeName);
        var selector = o.AddComponent<ControlSchemeSelector>();
        selector.level = level;
        selector.touchControls = controls;
        selector.keyboard = controls.GetComponent<KeyboardFlightControls>();
        selector.desktop = desktop;
        selector.touchInterface = touch.Canvas.SceneObject;
        selector.desktopInterface = desktopInterface;
        selector.keyboardLocked = autoplay;
        // Scripted flight presses the touch widgets.
        if (scriptedFlight) selector.forcedScheme = ControlScheme.Touch;
        var platform = o.AddComponent<PlatformChecker>();
        platform.onEnabledMobilePlatform.AddListener(selector.UseMobilePlatform);
        platform.onEnabledPCPlatform.AddListener(selector.UseDesktopPlatform);
        scene.Add(o);
        return selector;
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
        // The chase camera swings with the ship's yaw and roll and widens its view on boost.
        var chase = rigObject.AddComponent<SpaceFighterCameraController>();
        chase.boostFieldOfView = BoostFieldOfView;
        // The pilot on foot sees through his eyes.
        var firstPerson = rigObject.AddComponent<FirstPersonCharacterCameraController>();
        firstPerson.specifyCompatibleVehicleClasses = true;
        firstPerson.compatibleVehicleClasses.Add(assets.Carrier.OnFootClass);
        var death = rigObject.AddComponent<VehicleDeathCameraController>();
        death.m_CameraEntity = rig;
        death.orbitOffset = DeathOrbitOffset;
        death.orbitSpeed = 30f;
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
