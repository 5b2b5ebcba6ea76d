/*
 * Builds the scene that the turret tests share and keeps its parts in fields for them to read.
 * Make wires the target, the optional ship, the turret, its trigger and its weapon, lets the
 * caller adjust the result, adds it to the scene, steps one frame and then sets the target moving.
 * The gun branch records launched projectiles in Launched, while the missile branch gives its
 * recording unit the Shots list. Disposing the rig disposes the host.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Weapons;
using Voidwing.Tests.Platform.Physics;
using WeaponsManager = Kelm.Corvane.Weapons;

namespace Voidwing.Tests.Framework.Weapons.Aiming;

/// <summary>
/// A static base at the origin facing +Z carrying one turret module (gimbal with a horizontal pivot and a vertical
/// pivot 1 unit up, weapon on the barrel), optionally under a ship with a weapons manager and selector, and a
/// 4 m box target with a body, a trackable and a hull. Real physics at 0.02 s per frame.
/// </summary>
internal sealed class TurretRig : IDisposable
{
    public const float ShotSpeed = 100f;
    public const float ShotDamage = 10f;
    public const float TargetHealth = 1000f;

    public HeadlessHost Host = null!;
    public Turret Turret = null!;
    public GimbalController Gimbal = null!;
    public Weapon Weapon = null!;
    public Triggerable Trigger = null!;
    public Transform Barrel = null!;
    /// <summary>
    /// Set for Kind.Missile and null for a gun, like Recorder below.
    /// </summary>
    public TargetLocker? Locker;
    public RecordingUnit? Recorder;
    /// <summary>
    /// Null, like Selector, unless Make is called with withWeaponsManager.
    /// </summary>
    public WeaponsManager? Weapons;
    public TargetSelector? Selector;
    public Trackable Target = null!;
    public Rigidbody TargetBody = null!;
    public Damageable TargetHull = null!;
    public readonly List<Projectile> Launched = new();
    public readonly List<int> Shots = new();

    public enum Kind { Gun, Missile }

    /// <summary>
    /// One frame has already run when this returns. A test that gives the turret something to aim
    /// at in configure must count that frame's turn.
    /// </summary>
    public static TurretRig Make(Kind kind, Vector3 targetPosition, Vector3 targetVelocity, Action<TurretRig>? configure = null,
        bool withWeaponsManager = false)
    {
        var rig = new TurretRig();
        var shot = TestShots.Plain("Shell", ShotSpeed, ShotDamage, layer: 2);
        rig.Host = PhysicsScenes.Host(scene =>
        {
            var target = PhysicsScenes.Box("Target", targetPosition, new Vector3(4f, 4f, 4f));
            rig.TargetBody = target.AddComponent<Rigidbody>();
            rig.TargetBody.UseGravity = false;
            rig.TargetBody.Drag = 0f;
            rig.Target = target.AddComponent<Trackable>();
            rig.Target.m_Rigidbody = rig.TargetBody;
            rig.TargetHull = target.AddComponent<Damageable>();
            rig.TargetHull.healthCapacity = TargetHealth;
            rig.TargetHull.startingHealth = TargetHealth;
            target.AddComponent<DamageReceiver>().damageable = rig.TargetHull;
            scene.Add(target);

            SceneObject? ship = null;
            if (withWeaponsManager)
            {
                ship = new SceneObject("Ship");
                rig.Weapons = ship.AddComponent<WeaponsManager>();
                rig.Selector = ship.AddComponent<TargetSelector>();
                // Scanning is off so that the selection stays what a test sets.
                rig.Selector.scanEveryFrame = false;
                rig.Weapons.weaponsTargetSelector = rig.Selector;
            }
            var turretObj = ship != null ? ship.CreateChild("Turret") : new SceneObject("Turret");
            turretObj.AddComponent<Module>();
            rig.Gimbal = turretObj.AddComponent<GimbalController>();
            var horizontal = turretObj.CreateChild("Horizontal").Transform;
            var vertical = horizontal.SceneObject.CreateChild("Vertical").Transform;
            // Matches the targets placed at y = 1, so aiming at them is a purely horizontal turn.
            vertical.LocalPosition = new Vector3(0f, 1f, 0f);
            rig.Gimbal.horizontalPivot = horizontal;
            rig.Gimbal.verticalPivot = vertical;
            rig.Barrel = vertical.SceneObject.CreateChild("Barrel").Transform;
            var muzzle = rig.Barrel.SceneObject.CreateChild("Muzzle").Transform;
            muzzle.LocalPosition = new Vector3(0f, 0f, 2f);

            rig.Trigger = turretObj.AddComponent<Triggerable>();
            rig.Trigger.managedLocally = true;
            if (kind == Kind.Gun)
            {
                // At 0.02 s per frame this is one shot every five frames.
                rig.Trigger.actionInterval = 0.1f;
                rig.Weapon = turretObj.AddComponent<Weapon>();
                var unit = rig.Barrel.SceneObject.AddComponent<ProjectileWeaponUnit>();
                unit.spawnPoint = muzzle;
                unit.projectileTemplate = shot;
                unit.onProjectileLaunched.AddListener(rig.Launched.Add);
                rig.Weapon.weaponUnits.Add(unit);
                rig.Turret = turretObj.AddComponent<GunTurret>();
            }
            else
            {
                rig.Trigger.triggerMode = TriggerMode.Single;
                rig.Locker = turretObj.AddComponent<TargetLocker>();
                // Equals 25 frames at 0.02 s, so a lock cannot appear in the first few steps.
                rig.Locker.lockingTime = 0.5f;
                // The lock is judged from the moving pivot, so turning the gimbal is what brings
                // the target within reach of it.
                rig.Locker.lockingReferenceTransform = vertical;
                var missiles = turretObj.AddComponent<MissileWeapon>();
                missiles.targetLocker = rig.Locker;
                rig.Weapon = missiles;
                rig.Recorder = rig.Barrel.SceneObject.AddComponent<RecordingUnit>();
                // The unit gets the rig's own list, so a test reads its shots through Shots.
                rig.Recorder.shots = rig.Shots;
                rig.Recorder.speed = 60f;
                rig.Recorder.range = 1000f;
                rig.Weapon.weaponUnits.Add(rig.Recorder);
                rig.Turret = turretObj.AddComponent<MissileTurret>();
            }
            rig.Weapon.triggerable = rig.Trigger;
            // Comes after the sibling components are in place: the missile turret's locker is not
            // assigned here, so the turret has to find it.
            rig.Turret.Reset();
            // Runs after Reset so that the caller's values win, and before the objects join the
            // scene so that they hold from the first frame.
            configure?.Invoke(rig);
            // With a ship, the turret is its child and comes along with it.
            scene.Add(ship ?? turretObj);
        });
        rig.Host.StepFrame();
        // Set after the first frame, so the target is still at targetPosition when the test
        // begins.
        rig.TargetBody.Velocity = targetVelocity;
        return rig;
    }

    /// <summary>
    /// Health starts at 1000, so five hits of 10 leave 950 and give 50 here.
    /// </summary>
    public float Damage => TargetHealth - TargetHull.CurrentHealth;

    public void Dispose() => Host.Dispose();
}
