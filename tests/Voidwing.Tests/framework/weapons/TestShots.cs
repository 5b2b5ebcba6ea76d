/*
 * Provides a template for weapon tests whose delegate assembles a shot from a collision scanner, a
 * detonator and a projectile on one scene object.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons;

/// <summary>Shot templates for weapon rigs: a plain projectile that detonates once on contact and lives 3 s.</summary>
internal static class TestShots
{
    public static Template Plain(string name, float speed, float damage, int layer = 0) => new(name, () =>
    {
        var obj = new SceneObject(name) { Layer = layer };
        var scanner = obj.AddComponent<CollisionScanner>();
        scanner.ignoreHierarchyCollision = true;
        var detonator = obj.AddComponent<Detonator>();
        detonator.disableObjectOnDetonated = true;
        var projectile = obj.AddComponent<Projectile>();
        // The projectile is handed the scanner and detonator added above, so both must exist
        // before this wiring.
        projectile.collisionScanner = scanner;
        projectile.detonator = detonator;
        projectile.speed = speed;
        projectile.healthModifier.defaultDamageValue = damage;
        // Zeroed so that the modifier's default values carry damage only.
        projectile.healthModifier.defaultHealingValue = 0f;
        projectile.disableAfterLifetime = true;
        projectile.lifetime = 3f;
        return obj;
    });
}
