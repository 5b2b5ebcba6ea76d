/*
 * Fires projectiles from a weapon unit at a target plate and checks damage, detonation, expiry,
 * pooling and allocation. ProjectileRange.Make builds the templates and the scene, lets the caller
 * adjust the projectile and the unit, and runs one frame. A test then calls Fire, steps the host
 * and reads the target's health, the shot and the counted objects. The range owns its host, so a
 * test disposes it when done. At 100 units per second and 0.02 s a frame, a shot covers 2 units
 * per frame, the basis of most step counts here.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Weapons;

/// <summary>
/// A ship at the origin facing +Z with a gun, a hull plate of its own at z = 5 and a target plate with a damage
/// receiver at z = 20, stepped at 0.02 s with real physics. Projectiles fly at 100 units per second.
/// </summary>
internal sealed class ProjectileRange : IDisposable
{
    public HeadlessHost Host = null!;
    public ProjectileWeaponUnit Unit = null!;
    public Rigidbody ShipBody = null!;
    public Damageable TargetHealth = null!;
    public Template ProjectileTemplate = null!;
    public Template ExplosionTemplate = null!;
    /// <summary>
    /// Filled by the unit's launch event in firing order. A pooled copy that is fired again appears
    /// a second time.
    /// </summary>
    public readonly List<Projectile> Launched = new();

    /// <summary>
    /// The projectile callback runs at the end of the template factory and the unit callback just
    /// before the ship joins the scene, so both can override the defaults set here. One frame has
    /// already run when Make returns.
    /// </summary>
    public static ProjectileRange Make(bool pool, bool ownHull = true, Action<SceneObject>? projectile = null, bool rigidbody = false, Action<ProjectileWeaponUnit>? unit = null)
    {
        var range = new ProjectileRange();
        range.ExplosionTemplate = new Template("Explosion", () => new SceneObject("Explosion"));
        range.ProjectileTemplate = new Template("Bolt", () =>
        {
            var obj = new SceneObject("Bolt") { Layer = 2 };
            var scanner = obj.AddComponent<CollisionScanner>();
            scanner.ignoreHierarchyCollision = true;
            var detonator = obj.AddComponent<Detonator>();
            detonator.disableObjectOnDetonated = true;
            detonator.usePoolManager = pool;
            detonator.detonatedStateSpawnObjects.Add(range.ExplosionTemplate);
            Projectile shot;
            // The collider and body are added before RigidbodyProjectile, so they are already
            // there when that component arrives.
            if (rigidbody)
            {
                obj.AddComponent<SphereCollider>().Radius = 0.1f;
                var body = obj.AddComponent<Rigidbody>();
                body.UseGravity = false;
                shot = obj.AddComponent<RigidbodyProjectile>();
            }
            else shot = obj.AddComponent<Projectile>();
            shot.collisionScanner = scanner;
            shot.detonator = detonator;
            // With 500 health on the target, one hit leaves 470 and two leave 440, the figures the
            // tests look for.
            shot.healthModifier.defaultDamageValue = 30f;
            shot.healthModifier.defaultHealingValue = 0f;
            shot.disableAfterLifetime = true;
            shot.lifetime = 2f;
            projectile?.Invoke(obj);
            return obj;
        });
        range.Host = PhysicsScenes.Host(scene =>
        {
            // The pool manager enters the scene ahead of the ship, so a unit told to pool can find
            // it at start.
            if (pool) scene.Add(new SceneObject("Pools").AddComponent<PoolManager>().SceneObject);
            var ship = new SceneObject("Ship");
            range.ShipBody = ship.AddComponent<Rigidbody>();
            range.ShipBody.UseGravity = false;
            // Lies just behind the gun, so a shot along +Z does not meet it. Tests that turn the
            // gun round fire through it and need the scanner to ignore the shooter's own
            // hierarchy.
            ship.AddChild(PhysicsScenes.Sphere("Core", new Vector3(0f, 0f, -1f), 0.25f, body: false));
            // The hull's near face is at 5 - 0.25 = 4.75 and the plate's at 20 - 0.5 = 19.5. These
            // are the hit positions expected below.
            if (ownHull) ship.AddChild(PhysicsScenes.Box("Hull", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.5f)));
            var gun = ship.CreateChild("Gun");
            range.Unit = gun.AddComponent<ProjectileWeaponUnit>();
            range.Unit.spawnPoint = gun.Transform;
            range.Unit.projectileTemplate = range.ProjectileTemplate;
            range.Unit.usePoolManager = pool;
            range.Unit.onProjectileLaunched.AddListener(range.Launched.Add);
            unit?.Invoke(range.Unit);
            scene.Add(ship);

            // Health sits on an object apart from the plate, so damage reaches it only through the
            // plate's DamageReceiver.
            var owner = new SceneObject("TargetShip");
            range.TargetHealth = owner.AddComponent<Damageable>();
            range.TargetHealth.healthCapacity = 500f;
            var plate = PhysicsScenes.Box("Plate", new Vector3(0f, 0f, 20f), new Vector3(4f, 4f, 1f));
            plate.AddComponent<DamageReceiver>().damageable = range.TargetHealth;
            scene.Add(owner);
            scene.Add(plate);
        });
        range.Host.StepFrame();
        return range;
    }

    /// <summary>
    /// Relies on the launch event being raised inside TriggerOnce. If nothing is launched, this
    /// returns the previous shot, or throws when the list is empty.
    /// </summary>
    public Projectile Fire()
    {
        Unit.TriggerOnce();
        return Launched[^1];
    }

    /// <summary>
    /// Looks at root objects alone and needs the full name, so instantiated copies are found with
    /// their "(Clone)" suffix. Inactive copies waiting in a pool are left out.
    /// </summary>
    public int Count(string name) => Host.Engine.Scenes.ActiveScene!.RootObjects.Count(o => o.Name == name && o.ActiveSelf && !o.IsDestroyed);

    public void Dispose() => Host.Dispose();
}

public class ProjectileWeaponTests
{
    [Theory]
    [InlineData(true, 470f, 19.5f)] // own hull skipped, the target plate is hit
    [InlineData(false, 500f, 4.75f)] // the nearer collider, the shooter's own hull, takes the hit
    public void A_pooled_shot_hits_the_nearest_valid_collider_once_and_returns_to_its_pool(bool ignoreOwnShip, float health, float hitZ)
    {
        using var range = ProjectileRange.Make(pool: true, projectile: o => o.GetComponent<CollisionScanner>()!.ignoreHierarchyCollision = ignoreOwnShip);
        var shot = range.Fire();
        var detonator = shot.detonator!;
        var states = new List<DetonationState>();
        // Gains one entry per detonation, so its length shows that a shot went off exactly once
        // per flight.
        detonator.onDetonated.AddListener(() => states.Add(detonator.DetonationState));
        Assert.True(PoolRelease.IsPooledCopy(shot.SceneObject));
        Assert.Equal(range.ShipBody.Transform, shot.senderRootTransform);

        // 30 frames are worth 60 units of flight, well beyond the plate at 19.5, so the hit is
        // over by then.
        range.Host.StepFrames(30);

        Assert.Equal(health, range.TargetHealth.CurrentHealth, 3);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.False(shot.SceneObject.IsDestroyed);
        Assert.Single(states);
        Assert.Equal(hitZ, detonator.detonationPosition.Z, 3);
        var explosions = PoolManager.Instance!.GetObjectPool(range.ExplosionTemplate).ObjectList;
        // The explosion must be a copy held by the pool of its own template, with exactly one
        // active.
        var explosion = Assert.Single(explosions, e => e.CachedSceneObject.ActiveSelf).CachedSceneObject;
        Assert.Equal(hitZ, explosion.Transform.Position.Z, 3);

        // The same copy flies again from the gun, reset, and detonates on the next hit.
        var again = range.Fire();
        Assert.Same(shot, again);
        Assert.Equal(DetonationState.Reset, detonator.DetonationState);
        Assert.Equal(0f, again.Transform.Position.Z, 3);
        range.Host.StepFrames(30);
        // The second hit takes another 30 from 470. When the hull stops the shots, the target
        // keeps its 500.
        Assert.Equal(ignoreOwnShip ? 440f : 500f, range.TargetHealth.CurrentHealth, 3);
        Assert.Equal(2, states.Count);
    }

    [Theory]
    [InlineData(false, 470f)] // later hits while detonating deal nothing
    [InlineData(true, 410f)]  // told to: every hit deals damage
    public void A_shot_damages_once_on_detonation_unless_told_to_keep_damaging(bool damageAfterDetonation, float health)
    {
        using var range = ProjectileRange.Make(pool: true, projectile: o =>
        {
            // The plate is reached after about 0.2 s and the checks start at 0.3 s. Two seconds of
            // detonating keep the shot in that state for the extra hits.
            o.GetComponent<Detonator>()!.detonatingDuration = 2f;
            o.GetComponent<Projectile>()!.damageAfterDetonation = damageAfterDetonation;
        });
        var shot = range.Fire();
        range.Host.StepFrames(15);
        Assert.Equal(DetonationState.Detonating, shot.detonator!.DetonationState);
        Assert.Equal(470f, range.TargetHealth.CurrentHealth, 3);
        var plate = range.Host.Engine.Scenes.ActiveScene!.RootObjects.First(o => o.Name == "Plate").GetComponent<BoxCollider>()!;

        // Feeds in two further hits by hand. If they count, health falls from 470 to 470 - 2 * 30
        // = 410; otherwise it stays.
        for (int i = 0; i < 2; i++) shot.ProcessCollision(new RaycastHit { Point = new Vector3(0f, 0f, 19.5f), Normal = -Vector3.UnitZ, Collider = plate });

        Assert.Equal(health, range.TargetHealth.CurrentHealth, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_missed_shot_expires_back_to_its_pool_or_is_destroyed_when_instantiated(bool pool, bool byDistance)
    {
        using var log = Log.Capture();
        // Both limits end the flight at the same place, since 0.3 s at 100 units per second is 30
        // units. The gun is turned round so that the shot flies away from the target plate.
        using var range = ProjectileRange.Make(pool, ownHull: false, projectile: o =>
        {
            o.Transform.Rotation = Quaternion.Identity;
            var shot = o.GetComponent<Projectile>()!;
            shot.disableAfterLifetime = !byDistance;
            shot.lifetime = 0.3f;
            shot.disableAfterDistanceCovered = byDistance;
            shot.maxDistance = 30f;
        }, unit: u => u.Transform.LocalRotation = QuaternionMath.Euler(0f, 180f, 0f));
        var shot = range.Fire();
        // Five frames are about 10 units, inside the limit. The next twenty bring the total to 50,
        // past it.
        range.Host.StepFrames(5);
        Assert.True(shot.SceneObject.ActiveSelf);
        Assert.True(shot.Transform.Position.Z < -5f);

        range.Host.StepFrames(20);

        Assert.False(shot.SceneObject.ActiveSelf);
        // A pooled copy is only deactivated, while an instantiated one is destroyed. The detonator
        // still being in Reset shows that running out of range is not a detonation.
        Assert.Equal(!pool, shot.SceneObject.IsDestroyed);
        Assert.Equal(500f, range.TargetHealth.CurrentHealth);
        Assert.Equal(DetonationState.Reset, shot.detonator!.DetonationState);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Shots_and_effects_instantiated_without_a_pool_are_destroyed_when_given_back()
    {
        using var range = ProjectileRange.Make(pool: false);
        var shot = range.Fire();
        Assert.False(PoolRelease.IsPooledCopy(shot.SceneObject));
        range.Host.StepFrames(30);
        Assert.Equal(470f, range.TargetHealth.CurrentHealth, 3);
        Assert.True(shot.SceneObject.IsDestroyed);
        // The effect is instantiated too and has nothing here to end it, so it is still in the
        // scene after the shot is gone.
        Assert.Equal(1, range.Count("Explosion(Clone)"));
    }

    [Fact]
    public void A_unit_told_to_pool_without_a_pool_manager_warns_once_before_its_first_frame_and_instantiates()
    {
        using var log = Log.Capture();
        // Make builds no pool manager when pool is false, and the unit callback then switches
        // pooling on, which creates the mismatch.
        using var range = ProjectileRange.Make(pool: false, unit: u => u.usePoolManager = true);
        Assert.Single(log.Warnings, w => w == "No PoolManager component found in scene, please add one to pool projectiles.");
        // The unit turns its own flag off after the warning. Later shots therefore go straight to
        // instantiating, and the log still holds one entry after two of them.
        Assert.False(range.Unit.usePoolManager);
        range.Fire();
        range.Fire();
        range.Host.StepFrame();
        Assert.Equal(2, range.Count("Bolt(Clone)"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void A_rigid_body_shot_leaves_at_its_speed_plus_the_ship_s_velocity()
    {
        using var range = ProjectileRange.Make(pool: true, ownHull: false, rigidbody: true, unit: u => u.addLauncherVelocityToProjectile = true);
        range.ShipBody.Velocity = new Vector3(3f, 0f, 10f);
        var shot = (RigidbodyProjectile)range.Fire();
        // The launch speed of 100 along Z adds to the ship's 10, and the sideways 3 carries over.
        // The drift up to the plate is about 0.5 units, well within its half width of 2.
        Assert.Equal(new Vector3(3f, 0f, 110f), shot.Rigidbody!.Velocity);

        range.Host.StepFrames(30);

        Assert.Equal(470f, range.TargetHealth.CurrentHealth, 3);
        Assert.False(shot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Unit_reports_the_template_s_speed_range_and_damage_and_aims_its_spawn_point()
    {
        using var range = ProjectileRange.Make(pool: true);
        var unit = range.Unit;
        // Range is speed times the lifetime set in Make: 100 * 2 = 200.
        Assert.Equal((100f, 200f, 30f), (unit.Speed, unit.Range, unit.Damage(null)));
        unit.Aim(new Vector3(10f, 0f, 10f));
        Assert.Equal(45f, VectorMath.Angle(unit.spawnPoint!.Forward, Vector3.UnitZ), 2);
        // The angle carries no sign, so this check is needed to tell a turn towards +X from one
        // towards -X.
        Assert.True(unit.spawnPoint.Forward.X > 0f);
        unit.ClearAim();
        Assert.Equal(Quaternion.Identity, unit.spawnPoint.LocalRotation);
        // Without a template the figures fall to zero and triggering launches nothing, so an empty
        // unit can be queried and fired without throwing.
        unit.projectileTemplate = null;
        Assert.Equal((0f, 0f, 0f), (unit.Speed, unit.Range, unit.Damage(null)));
        int launched = range.Launched.Count;
        unit.TriggerOnce();
        Assert.Equal(launched, range.Launched.Count);
    }

    /// <summary>
    /// Make switches the lifetime limit on by default, so the callback has to turn it off for a
    /// template to count as endless. Either limit alone is enough to prevent the warning.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)] // the detonator's own lifetime gives it back
    public void A_template_that_never_expires_is_reported_before_the_first_frame(bool lifetime, bool detonatorLifetime, bool warned)
    {
        using var log = Log.Capture();
        using var range = ProjectileRange.Make(pool: true, projectile: o =>
        {
            o.GetComponent<Projectile>()!.disableAfterLifetime = lifetime;
            o.GetComponent<Detonator>()!.detonateAfterLifetime = detonatorLifetime;
        });
        Assert.Equal(warned ? 1 : 0, log.Warnings.Count(w => w.Contains("has no lifetime, distance or detonation limit")));
    }

    [Fact]
    public void A_flying_pooled_shot_allocates_nothing_per_step()
    {
        // No lifetime limit and a gun turned away from the plate keep the shots in flight for the
        // whole measurement; a hit or an expiry would add work that is not under test.
        using var range = ProjectileRange.Make(pool: true, ownHull: false, projectile: o => o.GetComponent<Projectile>()!.disableAfterLifetime = false,
            unit: u => u.Transform.LocalRotation = QuaternionMath.Euler(0f, 180f, 0f));
        var shots = new List<Projectile>();
        for (int i = 0; i < 4; i++) shots.Add(range.Fire());
        // Lets launching and the first steps finish before measuring, so their one-time
        // allocations are not counted.
        range.Host.StepFrames(10);

        long allocated = AllocationMeter.MinBytes(() => range.Host.StepFrames(100));

        Assert.Equal(0L, allocated);
        // Confirms that the shots really flew during the measurement: 10 + 100 frames at 2 units
        // each reach at least 220 units.
        Assert.All(shots, s => Assert.True(s.SceneObject.ActiveSelf && s.Transform.Position.Z < -200f));
    }
}
