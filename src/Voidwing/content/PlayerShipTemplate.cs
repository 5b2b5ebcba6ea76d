using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The player's fighters: a rigid body as the engines expect it, a box hull collider, engines with a boost tank,
/// engine sounds, a triggerables manager, the combat fit of <see cref="ArmedShip"/> for the player team (guns,
/// missiles, shield, on the heavy ship a power plant and turrets) with the shop's upgrades applied, the aim
/// controller, and the chase and cockpit viewpoints of the camera rig. Each ship of the catalogue is this build with its own paint, engines and loadout.
/// </summary>
public static class PlayerShipTemplate
{
    public const string TemplatePrefix = "Ships/";

    /// <summary>The registered name of the first ship of the catalogue.</summary>
    public const string TemplateName = TemplatePrefix + "Fighter";

    /// <summary>Throttle the ship starts with; the touch throttle slider picks it up when the pilot boards.</summary>
    public const float CruiseThrottle = 0.5f;

    /// <summary>Mass and drag the engines give the body: top speed = force / mass / drag.</summary>
    public const float BodyMass = 1f;

    public const float BodyDrag = 3f;

    /// <summary>Engine power a power plant gives the engines at the default distribution.</summary>
    public const float PoweredEngineOutput = 331f;

    public static readonly Vector3 ChaseOffset = new(0f, 2.6f, -12f);
    public static readonly Vector3 CockpitOffset = new(0f, 0.62f, 1.2f);

    public static Template Create(LevelAssets assets, ShipModel model) => new(model.Design.Name, () => Build(assets, model));

    /// <summary>Largest angle, in degrees, between the aim and the selected target's lead point for aim assist.</summary>
    public const float AimAssistAngle = 6f;

    /// <summary>The HUD cursor's colours without (its own) and with aim assist.</summary>
    public static readonly Color NoAimAssistColor = LevelHud.HudColor;

    public static readonly Color AimAssistColor = Color.Red;

    /// <summary>Radius of the hull's hit volume, inside the shield bubble.</summary>
    public const float HitRadius = 4f;

    public static SceneObject Build(LevelAssets assets, ShipModel model)
    {
        var design = model.Design;
        var root = new SceneObject(design.Name);

        var body = root.AddComponent<Rigidbody>();
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = new Vector3(7.4f, 1.5f, 6.8f);
        hull.Center = new Vector3(0f, 0.1f, -0.3f);

        var loadout = design.Loadout;
        VehicleEngines3D engines;
        if (loadout.PowerPlant)
        {
            // The plant's engine share drives the forces: at the default share they are the design's.
            var powered = root.AddComponent<PoweredVehicleEngines3D>();
            powered.powerToTranslationForceCoefficients = design.MovementForces / PoweredEngineOutput;
            powered.powerToRotationForceCoefficients = design.SteeringForces / PoweredEngineOutput;
            powered.movementForceLimits = design.MovementForces * 1.5f;
            powered.steeringForceLimits = design.SteeringForces * 1.5f;
            engines = powered;
        }
        else engines = root.AddComponent<VehicleEngines3D>();
        engines.m_rigidbody = body;
        engines.Reset();
        body.Mass = BodyMass;
        body.Drag = BodyDrag;
        engines.SetMovementInputs(new Vector3(0f, 0f, CruiseThrottle));
        engines.maxMovementForces = design.MovementForces;
        engines.maxSteeringForces = design.SteeringForces;
        engines.maxBoostForces = design.BoostForces;
        var rumble = root.AddComponent<VehicleEngines3DRumble>();
        rumble.engines = engines;
        rumble.rBody = body;

        var boostTank = root.AddComponent<ResourceContainer>();
        boostTank.resourceType = assets.BoostResource;
        boostTank.capacity = 100f;
        boostTank.startAmount = 100f;
        boostTank.changeRate = 10f;
        boostTank.emptiedPause = 4f;
        boostTank.fillToCapacityAfterEmptiedPause = true;
        // About four seconds of boost from a full tank.
        engines.boostResourceHandlers.Add(new ResourceHandler { resourceContainer = boostTank, unitResourceChange = -35f, perSecond = true });

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.label = design.Label;
        vehicle.description = design.Description;
        root.AddComponent<TriggerablesManager>();

        var hullModel = root.CreateChild("Model");
        MeshRenderer.AddTo(hullModel, model.Mesh, model.Material);
        AddEngineGlow(root, assets, design.EngineLight, new Vector3(0.78f, -0.15f, -3.55f));
        AddEngineGlow(root, assets, design.EngineLight, new Vector3(-0.78f, -0.15f, -3.55f));

        AddEngineSounds(root, engines, assets.EngineHum);

        var combat = assets.Combat;
        var plan = new ArmedShipPlan
        {
            Loadout = loadout,
            Team = combat.PlayerTeam,
            Hostile = combat.EnemyTeam,
            Bolt = combat.Effects.PlayerBolt,
            Label = design.Label,
            FollowRangeUpgrade = true,
            OverheatPause = PlayerUpgrades.OverheatPause,
            ShakePerDamage = 0.012f,
            HitRadius = HitRadius,
        };
        var parts = ArmedShip.Equip(root, assets, plan);
        if (model.TurretLook != null) ShipTurrets.Fit(root, assets, plan, parts, model.TurretLook);
        parts.boost = boostTank;
        root.AddComponent<OverheatCooldownLink>().heat = parts.gunHeat;
        parts.targetSelector!.frontTargetAngle = 25f;
        root.AddComponent<TargetReselector>().selector = parts.targetSelector;
        AddCameraViews(root, assets);
        parts.aim = AddAim(root, parts, body);
        return root;
    }

    /// <summary>
    /// The aim controller: aims from the following camera along the HUD cursor (the level HUD hands it its cursor),
    /// assists onto the selected target's lead point within <see cref="AimAssistAngle"/>, out to the shop's aim-lock
    /// range, and recolours the cursor while it assists.
    /// </summary>
    private static ShipAimController AddAim(SceneObject root, ShipCombatParts parts, Rigidbody body)
    {
        var aim = root.AddComponent<ShipAimController>();
        aim.aimOrigin = root.Transform;
        aim.cameraTarget = root.GetComponent<CameraTarget>();
        aim.tracker = parts.tracker;
        aim.targetSelector = parts.targetSelector;
        aim.weapons = parts.weapons;
        aim.m_Rigidbody = body;
        aim.aimAssistAngle = AimAssistAngle;
        aim.aimAssistRangeSource = new ShopAimLockRange();
        aim.noAimAssistColor = NoAimAssistColor;
        aim.aimAssistColor = AimAssistColor;
        return aim;
    }

    private static void AddEngineGlow(SceneObject root, LevelAssets assets, Color lightColor, Vector3 nozzle)
    {
        var glow = root.CreateChild("EngineGlow", nozzle);
        glow.Transform.LocalScale = new Vector3(1f, 1f, 1.9f);
        MeshRenderer.AddTo(glow, assets.EngineGlowMesh, assets.EngineGlowMaterial);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = lightColor;
        light.Range = 5f;
        light.Intensity = 1.4f;
    }

    private static void AddEngineSounds(SceneObject root, Engines engines, AudioClip hum)
    {
        var audio = root.CreateChild("EngineAudio");
        var cruising = audio.AddComponent<AudioSource>();
        cruising.Clip = hum;
        cruising.Loop = true;
        cruising.PlayOnAwake = true;
        var boost = audio.AddComponent<AudioSource>();
        boost.Clip = hum;
        boost.Loop = true;
        boost.PlayOnAwake = true;
        boost.Pitch = 1.7f;

        var sounds = root.AddComponent<EngineSoundEffectsController>();
        sounds.spaceVehicleEngines = engines;
        sounds.spaceEnginesCruisingAudio = cruising;
        sounds.spaceEnginesBoostAudio = boost;
        sounds.maxCruisingAudioVolume = 0.35f;
    }

    private static void AddCameraViews(SceneObject root, LevelAssets assets)
    {
        root.AddComponent<CameraTarget>();

        var chase = root.CreateChild("ChaseView", ChaseOffset).AddComponent<CameraViewTarget>();
        chase.Transform.LocalRotation = QuaternionMath.Euler(6f, 0f, 0f);
        chase.cameraView = assets.ChaseView;
        chase.sortingIndex = 0;
        chase.positionFollowStrength = 0.5f;
        chase.rotationFollowStrength = 0.12f;
        chase.lockCameraForwardVector = true;

        var cockpit = root.CreateChild("CockpitView", CockpitOffset).AddComponent<CameraViewTarget>();
        cockpit.cameraView = assets.CockpitView;
        cockpit.sortingIndex = 1;
        cockpit.parentCameraOnSelected = true;
        cockpit.lockPosition = true;
        cockpit.lockRotation = true;
        cockpit.lockCameraForwardVector = false;
    }
}
