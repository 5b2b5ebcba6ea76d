/*
 * Builds and steps a self-running battle for the benchmarks and probes. The constructor makes two
 * hostile teams and a scene with the trackable manager, a bolt pool, the respawner and the ships,
 * then loads it; after that, callers only call Step and read the counters. Listeners on each gun
 * and hull raise Shots, Hits and Kills, and a destroyed hull hands its ship to BattleRespawns,
 * whose Update later returns it. Dispose ends the host and the battle with it.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// A headless battle: armed computer-piloted fighters in two hostile teams, built through the framework's public
/// components (engines, guns firing pooled projectiles, trackers, target selectors, health, attack and evade
/// behaviours). Destroyed ships are switched off and come back after a delay. Counts shots, hits and kills.
/// </summary>
public sealed class BattleScene : IDisposable
{
    public const float FrameTime = 1f / 60f;
    /// <summary>
    /// Sizes the bolt pool together with FireInterval: 1.5 / 0.2 = 7.5 rounds up to 8, plus one
    /// makes 9 bolts a ship, or 1,800 for 200 ships. Change either constant and the pool follows.
    /// </summary>
    public const float BoltLifetime = 1.5f;
    public const float FireInterval = 0.2f;

    public readonly HeadlessHost Host;
    public readonly int ShipCount;
    /// <summary>
    /// Running totals since construction, warm-up included; for a rate, take the difference of two
    /// readings.
    /// </summary>
    public long Shots;
    public long Hits;
    public long Kills;
    /// <summary>
    /// Edge length of the arena, growing with the cube root of the fleet: 25 ships give 350, 200
    /// give 700 and 1,600 give 1,400. The respawner receives a copy during the scene build, so a
    /// later change here does not reach it.
    /// </summary>
    public float ArenaSize;

    private readonly Team red;
    private readonly Team blue;
    private readonly TrackableType shipType;
    private readonly Template boltTemplate;

    /// <summary>
    /// The seed fixes the starting positions, and seed + 1 drives the respawn positions, so the two
    /// sequences do not disturb each other.
    /// </summary>
    public BattleScene(int ships, int seed = 1)
    {
        ShipCount = ships;
        // Constant density: the arena's volume grows with the fleet, as a level's would.
        ArenaSize = 700f * MathF.Cbrt(ships / 200f);
        red = new Team("Red");
        blue = new Team("Blue");
        // Hostility is one-way, so each team must list the other. This has to happen before the
        // ships are built, because BuildShip reads these lists.
        red.hostileTeams.Add(blue);
        blue.hostileTeams.Add(red);
        shipType = new TrackableType { Label = "Fighter" };
        boltTemplate = new Template("Bolt", BuildBolt);

        Host = new HeadlessHost { FrameTime = FrameTime };
        Host.Engine.Physics.Gravity = Vector3.Zero;
        var random = new Random(seed);
        Host.Engine.Scenes.AddToBuildList(new SceneDefinition("Battle", scene =>
        {
            scene.Add(new SceneObject("Trackables").AddComponent<TrackableSceneManager>().SceneObject);
            var pools = new SceneObject("Pools");
            pools.AddComponent<PoolManager>();
            var boltPool = pools.CreateChild("BoltPool").AddComponent<ObjectPool>();
            boltPool.Template = boltTemplate;
            // A gun has at most one bolt per shot of a bolt's lifetime in flight (and one more on the frame it fires
            // as its oldest expires): the pool starts at that size, so no peak of fire grows it mid-battle.
            boltPool.defaultStartingUnits = ships * ((int)MathF.Ceiling(BoltLifetime / FireInterval) + 1);
            scene.Add(pools);
            var respawns = new SceneObject("Respawns").AddComponent<BattleRespawns>();
            respawns.arenaSize = ArenaSize;
            respawns.random = new Random(seed + 1);
            respawns.Reserve(ships);
            scene.Add(respawns.SceneObject);
            for (int i = 0; i < ships; i++)
            {
                bool isRed = (i & 1) == 0;
                // The teams start in opposite halves along z. The random part spans a quarter of
                // the arena either way and the offset shifts it by another quarter: at size 700,
                // red lies between -350 and 0, blue between 0 and 350.
                var position = new Vector3(
                    (float)(random.NextDouble() - 0.5) * ArenaSize,
                    (float)(random.NextDouble() - 0.5) * ArenaSize,
                    (float)(random.NextDouble() - 0.5) * ArenaSize * 0.5f + (isRed ? -0.25f : 0.25f) * ArenaSize);
                BuildShip(scene, respawns, "Ship" + i, isRed ? red : blue, position, random);
            }
        }));
        Host.LoadScene(0);
    }

    private SceneObject BuildBolt()
    {
        var obj = new SceneObject("Bolt") { Layer = 2 };
        var scanner = obj.AddComponent<CollisionScanner>();
        scanner.ignoreHierarchyCollision = true;
        var detonator = obj.AddComponent<Detonator>();
        detonator.disableObjectOnDetonated = true;
        detonator.usePoolManager = true;
        var bolt = obj.AddComponent<Projectile>();
        bolt.collisionScanner = scanner;
        bolt.detonator = detonator;
        // At this speed a bolt covers 400 * 1.5 = 600 units in its lifetime, beyond the 500 at
        // which the pilots may open fire. Lower the speed or the lifetime too far and distant
        // shots would expire before they arrive.
        bolt.speed = 400f;
        // A hull holds 100, so five hits at this value use it up.
        bolt.healthModifier.defaultDamageValue = 20f;
        bolt.healthModifier.defaultHealingValue = 0f;
        bolt.disableAfterLifetime = true;
        bolt.lifetime = BoltLifetime;
        return obj;
    }

    /// <summary>
    /// Adds two root objects, the ship and its pilot, linked by startingVehicle. Down switches off
    /// only the ship, so the pilot object stays active through a respawn and needs no rebuilding.
    /// </summary>
    private void BuildShip(Scene scene, BattleRespawns respawns, string name, Team team, Vector3 position, Random random)
    {
        var ship = new SceneObject(name);
        ship.Transform.Position = position;
        // Turns the ship towards the arena's centre, so the two teams start out heading for each
        // other.
        ship.Transform.Rotation = QuaternionMath.LookRotation(-position, Vector3.UnitY);
        var hullCollider = ship.AddComponent<SphereCollider>();
        hullCollider.Radius = 4f;
        var body = ship.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var vehicle = ship.AddComponent<Vehicle>();
        var engines = ship.AddComponent<VehicleEngines3D>();
        engines.Reset();
        engines.maxMovementForces = new Vector3(200f, 200f, 200f);
        engines.maxSteeringForces = new Vector3(30f, 30f, 30f);
        ship.AddComponent<TriggerablesManager>();

        var trackable = ship.AddComponent<Trackable>();
        trackable.team = team;
        trackable.trackableType = shipType;
        trackable.m_Rigidbody = body;
        trackable.label = name;

        var health = ship.AddComponent<Health>();
        var hull = ship.CreateChild("Hull").AddComponent<Damageable>();
        hull.healthCapacity = hull.startingHealth = 100f;
        health.damageables.Add(hull);
        var receiver = ship.AddComponent<DamageReceiver>();
        receiver.damageable = hull;
        receiver.colliders.Add(hullCollider);
        // The collider must stay enabled on destruction: Down switches off the whole ship, and the
        // respawn does not touch colliders.
        receiver.disableCollidersOnDamageableDestroyed = false;

        var radar = ship.CreateChild("Radar");
        var tracker = radar.AddComponent<Tracker>();
        tracker.rootTransform = ship.Transform;
        tracker.specifyTrackableTeams = true;
        // Copies the teams listed at this moment; a team made hostile later would not be added to
        // this tracker.
        tracker.trackableTeams.AddRange(team.hostileTeams);
        var selector = radar.AddComponent<TrackerTargetSelector>();
        selector.tracker = tracker;
        selector.specifySelectableTeams = true;
        selector.selectableTeams = team.hostileTeams;

        var weapons = ship.AddComponent<Kelm.Corvane.Weapons>();
        weapons.weaponsTargetSelector = selector;

        var gunObject = ship.CreateChild("Gun");
        gunObject.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        gunObject.AddComponent<Module>();
        var triggerable = gunObject.AddComponent<Triggerable>();
        triggerable.actionInterval = FireInterval;
        var gun = gunObject.AddComponent<GunWeapon>();
        gun.triggerable = triggerable;
        var unit = gunObject.AddComponent<ProjectileWeaponUnit>();
        unit.spawnPoint = gunObject.Transform;
        // Must be the same template that the bolt pool was given, or the units prepared there
        // would not serve this gun.
        unit.projectileTemplate = boltTemplate;
        unit.usePoolManager = true;
        unit.onProjectileLaunched.AddListener(_ => Shots++);
        gun.weaponUnits.Add(unit);

        hull.onDamaged.AddListener((_, _, _, _) => Hits++);
        hull.onDestroyed.AddListener(() =>
        {
            // The kill is counted before Down switches the ship off; the hull must be restored
            // before it can be destroyed again.
            Kills++;
            respawns.Down(ship, hull);
        });

        var pilot = new SceneObject(name + "Pilot");
        var attack = pilot.CreateChild("Attack").AddComponent<SpaceshipAttackBehaviour>();
        attack.maxFiringDistance = 500f;
        attack.maxFiringAngle = 30f;
        var evade = pilot.CreateChild("Evade").AddComponent<SpaceshipEvadeBehaviour>();
        var combat = pilot.CreateChild("Combat").AddComponent<SpaceshipCombatBehaviour>();
        combat.attackBehaviour = attack;
        combat.evadeBehaviour = evade;
        combat.minAttackTime = 6f;
        combat.maxAttackTime = 12f;
        combat.minEvadeTime = 1f;
        combat.maxEvadeTime = 3f;
        var selectorInput = pilot.AddComponent<BehaviourSelector>();
        selectorInput.behaviours.Add(combat);
        selectorInput.startingVehicle = vehicle;

        scene.Add(ship);
        scene.Add(pilot);
        _ = random;
    }

    /// <summary>A few averages that show whether the ships are really fighting.</summary>
    public void PrintState()
    {
        int n = 0, selected = 0, firing = 0, engaged = 0;
        float speed = 0f, distance = 0f;
        foreach (var root in Host.Engine.Scenes.ActiveScene!.RootObjects)
        {
            var weapons = root.GetComponent<Kelm.Corvane.Weapons>();
            // Leaves out roots without weapons, such as pilots and managers, and ships waiting to
            // respawn, so n is the number of ships now in play.
            if (weapons == null || !root.ActiveSelf) continue;
            n++;
            speed += root.GetComponent<Rigidbody>()!.Velocity.Length();
            var target = weapons.WeaponsTargetSelector?.SelectedTarget;
            if (target != null) { selected++; distance += Vector3.Distance(target.Transform.Position, root.Transform.Position); }
            if (root.GetComponent<TriggerablesManager>()!.IsTriggering(0)) firing++;
            _ = engaged;
        }
        // Speed is averaged over the ships in play, distance only over those with a target.
        // Math.Max keeps an empty group from dividing by zero and prints 0.
        Console.WriteLine($"ships {n} speed {speed / Math.Max(1, n):0.0} selected {selected} mean distance {distance / Math.Max(1, selected):0.0} firing {firing}");
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Host.StepFrame();
    }

    /// <summary>Steps the battle in 20 s windows and prints the bytes allocated per frame in each.</summary>
    public void PrintAllocationWindows(int windows)
    {
        for (int window = 0; window < windows; window++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            Step(1200);
            // Read before formatting: the string's buffer comes from a pool that the first use creates.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            Console.Write($"{bytes / 1200.0:0.0} ");
        }
        Console.WriteLine($"B/frame per 20 s window, {ShipCount} ships");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Switches destroyed ships off and brings them back, repaired, somewhere in the arena after a delay.</summary>
public sealed class BattleRespawns : Component
{
    /// <summary>
    /// BattleScene overwrites this and random while building the scene; the values here serve only
    /// a component used without it.
    /// </summary>
    public float arenaSize = 1000f;
    public float respawnDelay = 3f;
    public Random random = new(1);

    /// <summary>
    /// Ships now switched off, each with its hull and the game time from which it may return.
    /// </summary>
    private readonly List<(SceneObject ship, Damageable hull, float time)> down = new();

    // Every ship can be down at once: the list is sized for the fleet so that a run of kills does not grow it.
    public void Reserve(int ships) => down.EnsureCapacity(ships);

    /// <summary>
    /// Call once per kill, since a second entry would respawn the ship twice. This component sits
    /// on an object of its own, so switching the ship off does not stop the countdown.
    /// </summary>
    public void Down(SceneObject ship, Damageable hull)
    {
        ship.SetActive(false);
        down.Add((ship, hull, Time.Time + respawnDelay));
    }

    protected internal override void Update()
    {
        // Runs backwards because RemoveAt shifts the later entries down, and those have already
        // been visited.
        for (int i = down.Count - 1; i >= 0; i--)
        {
            var (ship, hull, time) = down[i];
            if (Time.Time < time) continue;
            down.RemoveAt(i);
            // The hull is repaired, the ship moved and its velocities cleared before it is
            // switched on, so it does not reappear destroyed, at its old place or still drifting.
            // Its rotation is kept.
            hull.Restore(true);
            // Unlike the start, either team may return anywhere in the arena, so the fleets mix as
            // the battle goes on.
            ship.Transform.Position = new Vector3(
                (float)(random.NextDouble() - 0.5) * arenaSize,
                (float)(random.NextDouble() - 0.5) * arenaSize,
                (float)(random.NextDouble() - 0.5) * arenaSize);
            var body = ship.GetComponent<Rigidbody>();
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
            ship.SetActive(true);
        }
    }
}
