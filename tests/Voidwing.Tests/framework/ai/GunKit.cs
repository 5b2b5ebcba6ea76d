using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Weapons;

namespace Voidwing.Tests.Framework.Ai;

/// <summary>A real gun module (trigger index 0, unpooled bolts) and a target hull that takes its hits.</summary>
internal sealed class GunKit
{
    public const float BoltSpeed = 300f;
    public const float BoltDamage = 10f;

    public GunWeapon Gun = null!;
    public ProjectileWeaponUnit Unit = null!;
    public readonly List<Projectile> Launched = new();
    public Damageable TargetHull = null!;
    public int Hits;

    /// <summary>Adds the gun module as a child of the ship, 3 units ahead of its centre, pointing along its nose.</summary>
    public void MountGun(SceneObject ship)
    {
        var bolt = TestShots.Plain("Bolt", BoltSpeed, BoltDamage);
        var module = ship.CreateChild("Gun");
        module.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        module.AddComponent<Module>();
        var triggerable = module.AddComponent<Triggerable>();
        triggerable.actionInterval = 0.1f;
        Gun = module.AddComponent<GunWeapon>();
        Gun.triggerable = triggerable;
        Unit = module.AddComponent<ProjectileWeaponUnit>();
        Unit.spawnPoint = module.Transform;
        Unit.projectileTemplate = bolt;
        Unit.onProjectileLaunched.AddListener(Launched.Add);
        Gun.weaponUnits.Add(Unit);
    }

    /// <summary>Gives the target a hull of the given radius that counts the bolts it takes.</summary>
    public void ArmourTarget(SceneObject target, float radius)
    {
        target.AddComponent<SphereCollider>().Radius = radius;
        TargetHull = target.AddComponent<Damageable>();
        TargetHull.healthCapacity = TargetHull.startingHealth = 1e6f;
        TargetHull.onDamaged.AddListener((_, _, _, _) => Hits++);
        target.AddComponent<DamageReceiver>().damageable = TargetHull;
    }
}
