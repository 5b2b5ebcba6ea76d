/*
 * Turns each trigger action into one spawned projectile, and answers speed, range and damage
 * queries from the template without firing. TriggerOnce spawns a copy at the spawn point, hands it
 * the root transform, adds the carrier's velocity if asked, and raises onProjectileLaunched last,
 * so listeners get a projectile that is already set up. The root transform also determines rBody,
 * the source of that velocity. Start checks the pool and the template, and only warns or falls
 * back to spawning without the pool.
 */
using System.Numerics;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A barrel or launcher that fires projectiles from its spawn point, taken from the object pool or instantiated,
/// tagged with the carrier's root transform and optionally given the carrier's velocity.
/// </summary>
public class ProjectileWeaponUnit : WeaponUnit, IRootTransformUser
{
    public const string DefaultProjectileTemplateName = "Obk/Projectile";

    public Transform? spawnPoint;
    public Template? projectileTemplate;
    public bool usePoolManager;
    public bool addLauncherVelocityToProjectile;
    public GameEvent<Projectile> onProjectileLaunched = new();
    public Transform? rootTransform;
    public Rigidbody? rBody;

    /// <summary>
    /// Template that templateProjectile was read from; both begin as null, so a unit without a
    /// template reports zero speed, range and damage.
    /// </summary>
    private Template? inspectedTemplate;
    private Projectile? templateProjectile;

    public Template? ProjectileTemplate
    {
        get => projectileTemplate;
        set => projectileTemplate = value;
    }

    public virtual Transform? RootTransform
    {
        set
        {
            // Assigning null clears rBody too, so later launches add no velocity.
            rootTransform = value;
            rBody = value?.SceneObject.GetComponent<Rigidbody>();
        }
    }

    public override float Speed => TemplateProjectile?.Speed ?? 0f;

    public override float Range => TemplateProjectile?.Range ?? 0f;

    public override float Damage(HealthType? healthType) => TemplateProjectile?.Damage(healthType) ?? 0f;

    /// <summary>The projectile of the template's inspection copy, re-read when the template changes.</summary>
    private Projectile? TemplateProjectile
    {
        get
        {
            if (projectileTemplate != inspectedTemplate)
            {
                inspectedTemplate = projectileTemplate;
                templateProjectile = projectileTemplate?.GetPrototypeComponent<Projectile>();
            }
            return templateProjectile;
        }
    }

    public override void Reset()
    {
        spawnPoint = Transform;
        projectileTemplate = Engine.Templates.Load(DefaultProjectileTemplateName);
    }

    protected override void Awake()
    {
        // A root set earlier is kept; its body is read again because the public field can be
        // assigned without running the setter.
        if (rootTransform == null) RootTransform = Transform.Root;
        else rBody = rootTransform.SceneObject.GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (usePoolManager && PoolManager.Instance == null)
        {
            usePoolManager = false;
            Log.Warning("No PoolManager component found in scene, please add one to pool projectiles.");
        }
        var prototype = TemplateProjectile;
        if (projectileTemplate != null && prototype == null)
        {
            Log.Warning("Projectile template \"" + projectileTemplate.Name + "\" of " + Name + " has no Projectile component.");
        }
        else if (prototype != null && !prototype.HasExpiry)
        {
            Log.Warning("Projectile template \"" + projectileTemplate!.Name + "\" of " + Name + " has no lifetime, distance or detonation limit; missed shots stay active.");
        }
    }

    public override void TriggerOnce()
    {
        if (projectileTemplate == null) return;
        var origin = spawnPoint ?? Transform;
        var copy = PoolRelease.Spawn(Engine, projectileTemplate, usePoolManager, origin.Position, origin.Rotation);
        var projectile = copy.GetComponent<Projectile>();
        if (projectile == null)
        {
            // A copy without a Projectile is given back at once, and no launch is announced.
            PoolRelease.Release(copy);
            return;
        }
        projectile.SetSenderRootTransform(rootTransform);
        // Adds to the velocity a RigidbodyProjectile sets in OnEnable: 100 forward plus a carrier
        // moving 20 the same way gives 120.
        if (addLauncherVelocityToProjectile && rBody != null) projectile.AddVelocity(rBody.Velocity);
        onProjectileLaunched.Invoke(projectile);
    }

    public override void Aim(Vector3 aimPosition)
    {
        var origin = spawnPoint ?? Transform;
        // Turns the transform whose rotation TriggerOnce reads, so the next shot flies towards the
        // aim position; without a spawn point the whole unit turns.
        origin.Rotation = QuaternionMath.LookRotation(aimPosition - origin.Position, Transform.Up, origin.Rotation);
    }

    /// <summary>
    /// Returns to zero local rotation, not to the rotation held before Aim.
    /// </summary>
    public override void ClearAim()
    {
        (spawnPoint ?? Transform).LocalRotation = Quaternion.Identity;
    }
}
