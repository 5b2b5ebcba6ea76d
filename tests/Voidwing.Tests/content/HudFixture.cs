/*
 * Builds a headless scene with the level HUD on top and hands tests the objects they need to drive
 * it. The constructor creates the agent manager, camera, pilot and touch controls, then the HUD
 * that is wired to them, and runs one frame. Tests then spawn the player ship and add enemies,
 * missiles or rocks, which draw teams and types from the same Assets object the HUD was built
 * with. SpawnPlayerShip and AddMissile step frames themselves; AddEnemy and AddRock only add to
 * the scene, so the test steps the host before it expects the HUD to react.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Corvane.Radar;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// A small running scene with the level HUD: agent manager, main camera looking along +Z, a player pilot with the
/// flight and touch controls, and a fixture player ship carrying what the HUD reads (root trackable, tracker of the
/// enemy team, weapons with a target selector, a missile locker, hull and shield under a health, boost and ammunition
/// containers). Enemies, missiles and rocks are added on demand.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// One instance serves the HUD and the spawned objects, so team and type references match
    /// between them. A second instance would hand out different objects.
    /// </summary>
    public readonly LevelAssets Assets = new();
    public readonly ResourceType AmmoResource = new("Ammo");
    public Scene Scene = null!;
    public Camera Camera = null!;
    public GameAgent Pilot = null!;
    public TouchControls Touch = null!;
    public LevelHudBinder Hud = null!;

    public HudFixture()
    {
        Host = TestScenes.HostWith(scene =>
        {
            Scene = scene;
            scene.CreateObject("GameAgentManager").AddComponent<GameAgentManager>();
            var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = camObj.AddComponent<Camera>();
            Camera.FieldOfView = 62f;
            scene.Add(camObj);

            var pilot = new SceneObject(LevelScene.PlayerName);
            // Marked as the player and given the player team before the object joins the scene, so
            // its components start with these values.
            Pilot = pilot.AddComponent<GameAgent>();
            Pilot.isPlayer = true;
            Pilot.team = Combat.PlayerTeam;
            var controls = pilot.CreateChild("FlightControls").AddComponent<MobileSpacefighterControls>();
            scene.Add(pilot);
            Touch = TouchControlsLayout.Build(scene, controls);
            // Comes last because it takes the camera, the pilot and the touch controls as
            // arguments.
            Hud = LevelHud.Build(scene, Assets, Camera, pilot, Touch);
        });
        // Set before the first frame, so that frame already runs at 1280 by 720.
        Host.Engine.ScreenSize = new Vector2(1280f, 720f);
        Host.StepFrame();
    }

    public CombatAssets Combat => Assets.Combat;

    public Canvas HudCanvas => Hud.GetComponent<Canvas>()!;

    /// <summary>A player ship at the origin facing +Z, entered by the pilot.</summary>
    public PlayerShip SpawnPlayerShip(string name = "PlayerVehicle", bool withShield = true)
    {
        // The whole ship is assembled detached and joins the scene only once its references are
        // wired, so its components never run half configured.
        var root = new SceneObject(name);
        var ship = new PlayerShip { Root = root };
        ship.Vehicle = root.AddComponent<Vehicle>();
        ship.Trackable = root.AddComponent<Trackable>();
        ship.Trackable.team = Combat.PlayerTeam;
        ship.Trackable.trackableType = Combat.ShipType;
        ship.Tracker = root.AddComponent<Tracker>();
        ship.Tracker.specifyTrackableTeams = true;
        // With the team filter on, the enemy team is the only one listed. Rocks, which get no
        // team, and the ship itself fall outside it.
        ship.Tracker.trackableTeams.Add(Combat.EnemyTeam);
        ship.Selector = root.CreateChild("Selector").AddComponent<TrackerTargetSelector>();
        ship.Selector.tracker = ship.Tracker;
        // Keeps the selector from scanning by itself every frame, so the selected target does not
        // change behind a test's back.
        ship.Selector.scanEveryFrame = false;
        ship.Weapons = root.AddComponent<Weapons>();
        ship.Weapons.weaponsTargetSelector = ship.Selector;
        ship.Locker = root.CreateChild("MissileLocker").AddComponent<TargetLocker>();
        ship.Locker.lockingReferenceTransform = root.Transform;
        ship.Locker.lockingTime = 0.5f;
        ship.Locker.LockingEnabled = true;

        var health = root.CreateChild("Health");
        ship.Health = health.AddComponent<Health>();
        ship.Hull = health.CreateChild("Hull").AddComponent<Damageable>();
        ship.Hull.healthType = Combat.Hull;
        // Without a shield the field stays null, which lets a test see the HUD with a hull only.
        if (withShield)
        {
            ship.Shield = health.CreateChild("Shield").AddComponent<Damageable>();
            ship.Shield.healthType = Combat.Shield;
        }
        ship.Boost = root.AddComponent<ResourceContainer>();
        ship.Boost.resourceType = Assets.BoostResource;
        // A zero change rate keeps the boost amount where the test puts it; the ammunition below
        // is held still in the same way.
        ship.Boost.changeRate = 0f;
        ship.Ammo = root.AddComponent<ResourceContainer>();
        ship.Ammo.resourceType = AmmoResource;
        ship.Ammo.capacity = 120f;
        ship.Ammo.startAmount = 120f;
        ship.Ammo.changeRate = 0f;
        // The primary gun draws on the ammunition.
        var gunObject = root.CreateChild("Gun");
        var trigger = gunObject.AddComponent<Triggerable>();
        var gun = gunObject.AddComponent<GunWeapon>();
        gun.triggerable = trigger;
        // Each unit of use takes one from the container, so the 120 rounds set above last for 120
        // uses.
        gun.resourceHandlers.Add(new ResourceHandler { resourceContainer = ship.Ammo, unitResourceChange = -1f });
        Scene.Add(root);
        // The ship lives through one frame before the pilot enters, and one more follows so the
        // HUD can take up the new vehicle before the caller looks at it.
        Host.StepFrame();
        Pilot.EnterVehicle(ship.Vehicle);
        Host.StepFrame();
        return ship;
    }

    /// <summary>An enemy ship with a hull, a mesh and a locker (not locking until given a target).</summary>
    public Enemy AddEnemy(string name, Vector3 position, Mesh? mesh = null, bool withHealth = true)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        // Turns the enemy towards the origin, where the player ship stands: at (0, 0, 150) it
        // looks along (0, 0, -150). A position at the origin itself would give no direction.
        root.Transform.Rotation = QuaternionMath.LookRotation(-position, Vector3.UnitY, Quaternion.Identity);
        var enemy = new Enemy { Root = root };
        enemy.Trackable = root.AddComponent<Trackable>();
        enemy.Trackable.label = name;
        enemy.Trackable.team = Combat.EnemyTeam;
        enemy.Trackable.trackableType = Combat.ShipType;
        // Centred on the ship, so the box reaches 4, 2 and 5 units from its middle along X, Y and
        // Z.
        enemy.Trackable.trackingBounds = Bounds.FromCenterSize(Vector3.Zero, new Vector3(8f, 4f, 10f));
        // Only the Health component is optional. The hull below is created either way, so an enemy
        // without health still has a Damageable.
        if (withHealth) enemy.Health = root.AddComponent<Health>();
        enemy.Hull = root.CreateChild("Hull").AddComponent<Damageable>();
        enemy.Hull.healthType = Combat.Hull;
        MeshRenderer.AddTo(root.CreateChild("Model"), mesh ?? Assets.FighterMesh, new Material("Enemy"));
        enemy.Locker = root.CreateChild("Locker").AddComponent<TargetLocker>();
        enemy.Locker.lockingReferenceTransform = root.Transform;
        // Only the time is set here. A test that wants this enemy to lock must give the locker its
        // target.
        enemy.Locker.lockingTime = 0.5f;
        Scene.Add(root);
        return enemy;
    }

    /// <summary>An enemy missile locked onto the given target.</summary>
    public TargetLocker AddMissile(Vector3 position, Trackable target)
    {
        var root = new SceneObject("Missile");
        root.Transform.Position = position;
        root.Transform.Rotation = QuaternionMath.LookRotation(target.Transform.Position - position, Vector3.UnitY, Quaternion.Identity);
        var trackable = root.AddComponent<Trackable>();
        trackable.team = Combat.EnemyTeam;
        trackable.trackableType = Combat.MissileType;
        var locker = root.AddComponent<TargetLocker>();
        locker.lockingReferenceTransform = root.Transform;
        Scene.Add(root);
        // The locker goes through a frame in the scene before it gets its target.
        Host.StepFrame();
        locker.SetTarget(target);
        // The state is forced, so the missile counts as locked at once without waiting out a
        // locking time. The target is set first because the lock refers to it.
        locker.SetLockState(LockState.Locked);
        return locker;
    }

    /// <summary>
    /// Gets a type but no team, and no frame is stepped before it is returned.
    /// </summary>
    public Trackable AddRock(Vector3 position)
    {
        var root = new SceneObject("Rock");
        root.Transform.Position = position;
        var trackable = root.AddComponent<Trackable>();
        trackable.trackableType = Combat.AsteroidType;
        Scene.Add(root);
        return trackable;
    }

    public HUDTargetBoxes Boxes => Hud.targetBoxes!;

    /// <summary>
    /// Takes a fresh snapshot on every read, with the cached boxes whose objects are active at that
    /// moment. A missing container or cache gives an empty array, so tests can count boxes without
    /// null checks.
    /// </summary>
    public HUDTargetBox[] ActiveBoxes
        => Boxes.defaultTargetBoxContainer?.cachedComponents?.Where(c => c.sceneObject.ActiveSelf).Select(c => c.component!).ToArray()
            ?? Array.Empty<HUDTargetBox>();

    /// <summary>
    /// The path must exist: a failed Find is not checked and ends in a null reference exception.
    /// </summary>
    public static SceneObject Child(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject;

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Plain holder that SpawnPlayerShip fills. Shield is the one field that may stay null after
    /// that.
    /// </summary>
    internal sealed class PlayerShip
    {
        public SceneObject Root = null!;
        public Vehicle Vehicle = null!;
        public Trackable Trackable = null!;
        public Tracker Tracker = null!;
        public TrackerTargetSelector Selector = null!;
        public Weapons Weapons = null!;
        public TargetLocker Locker = null!;
        public Health Health = null!;
        public Damageable Hull = null!;
        public Damageable? Shield;
        public ResourceContainer Boost = null!;
        public ResourceContainer Ammo = null!;
    }

    /// <summary>
    /// Plain holder that AddEnemy fills. Health is null when the enemy was made without it.
    /// </summary>
    internal sealed class Enemy
    {
        public SceneObject Root = null!;
        public Trackable Trackable = null!;
        public Health? Health;
        public Damageable Hull = null!;
        public TargetLocker Locker = null!;
    }
}
