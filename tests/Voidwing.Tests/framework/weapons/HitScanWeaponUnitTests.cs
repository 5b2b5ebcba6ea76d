/*
 * Checks the plain hit-scan unit, which resolves a shot inside the HitScan call itself. The tests
 * take a unit from the shared rig, fire or aim it by hand and compare the recorded events, damage
 * totals and spawned objects. Frames are stepped where time matters, as for damage scaled by frame
 * time and the lifetime of hit objects.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class HitScanWeaponUnitTests
{
    /// <summary>
    /// Front faces are at z 1.5 for the nose, 9.5 for Near and 19.5 for Far. With its own body
    /// allowed, the ray stops at the nose and damages no receiver; clearing bit 8 of the mask lets
    /// it pass Near; ranges of 9 and 1 end short of the next face. The order of events counts too:
    /// a hit is reported before the scan, a miss after it.
    /// </summary>
    public static TheoryData<float, bool, int, string, float, float> Shots => new()
    {
        // range, skip own body, mask, events, damage to Near, damage to Far
        { 1000f, true, HitScanWeaponUnit.DefaultHitMask, "hit:Near scan", 100f, 0f },
        { 1000f, false, HitScanWeaponUnit.DefaultHitMask, "hit:Nose scan", 0f, 0f },
        { 1000f, true, ~(1 << HitScanTestRig.NearLayer), "hit:Far scan", 0f, 100f },
        { 9f, true, HitScanWeaponUnit.DefaultHitMask, "scan nohit", 0f, 0f },
        { 1f, false, HitScanWeaponUnit.DefaultHitMask, "scan nohit", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_scan_hits_the_nearest_valid_collider_at_once_and_damages_its_receiver(
        float range, bool ignoreHierarchy, int mask, string events, float nearDamage, float farDamage)
    {
        using var rig = HitScanTestRig.Make<HitScanWeaponUnit>(out var unit);
        unit.range = range;
        unit.ignoreHierarchyCollision = ignoreHierarchy;
        unit.hitMask = mask;

        unit.HitScan();

        Assert.Equal(events, string.Join(" ", rig.Events));
        Assert.Equal(nearDamage, rig.NearDamage);
        Assert.Equal(farDamage, rig.FarDamage);
        // The source is the transform of the ship's root, not that of the gun child which fired.
        if (nearDamage + farDamage > 0f) Assert.Same(rig.Ship.Transform, rig.LastDamageSource);
    }

    [Fact]
    public void A_plain_unit_fires_only_when_scanned_and_scales_time_based_damage_and_healing_by_frame_time()
    {
        using var rig = HitScanTestRig.Make<HitScanWeaponUnit>(out var unit);
        float healed = 0f;
        rig.Near.GetComponent<DamageReceiver>()!.onHealed.AddListener((h, _, _, _) => healed += h);
        unit.TriggerOnce();
        rig.Host.StepFrames(3);
        Assert.Empty(rig.Events);

        unit.healthModifier.defaultDamageValue = 50f;
        unit.healthModifier.defaultHealingValue = 20f;
        unit.TimeBasedDamageHealing = true;
        rig.Host.StepFrame();
        unit.HitScan();
        // One scan gives 50 * 0.01 = 0.5 damage and 20 * 0.01 = 0.2 healing.
        Assert.Equal(50f * HitScanTestRig.Frame, rig.NearDamage, 4);
        Assert.Equal(20f * HitScanTestRig.Frame, healed, 4);

        unit.healthModifier.defaultHealingValue = 0f; // nothing to heal: no heal call
        unit.HitScan();
        Assert.Equal(20f * HitScanTestRig.Frame, healed, 4);
    }

    [Fact]
    public void Instant_shots_lead_a_moving_target_at_its_own_position()
    {
        using var rig = HitScanTestRig.Make<HitScanWeaponUnit>(out var unit, (u, _) =>
        {
            var gun = u.SceneObject.AddComponent<GunWeapon>();
            gun.weaponUnits.Add(u);
        });
        var weapon = unit.GetComponent<GunWeapon>()!;
        // Infinite speed means no flight time, so the target's velocity of 80 along Z adds no
        // lead.
        Assert.True(float.IsPositiveInfinity(weapon.Speed));
        var target = new Vector3(30f, 5f, 200f);
        Assert.Equal(target, weapon.GetLeadTargetPosition(target, new Vector3(0f, 0f, 80f)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hit_point_objects_are_placed_at_the_hit_and_given_back_after_their_lifetime(bool pooled)
    {
        var spark = new Template("Spark", () => new SceneObject("Spark"));
        using var rig = HitScanTestRig.Make<HitScanWeaponUnit>(out var unit, (u, _) =>
        {
            u.hitPointSpawnObjects.Add(spark);
            u.hitPointObjectLifetime = 0.5f;
        }, pool: pooled);

        unit.HitScan();
        var copy = Assert.Single(rig.Host.Engine.Scenes.FindComponents<HitPointObjectLifetime>()).SceneObject;
        Assert.Equal(new Vector3(0f, 0f, 9.5f), copy.Transform.Position);
        // The face that was hit looks towards -Z, so an unturned copy shows that the normal does
        // not affect its rotation.
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Equal(pooled, PoolRelease.IsPooledCopy(copy));

        // Just past the 0.5 s lifetime: a pooled copy is switched off and kept, an instantiated
        // one is destroyed.
        rig.Host.StepSeconds(0.6f);
        if (pooled)
        {
            Assert.False(copy.IsDestroyed);
            Assert.False(copy.ActiveSelf);
            unit.HitScan();
            Assert.True(copy.ActiveSelf); // the same copy is reused
        }
        else
        {
            Assert.True(copy.IsDestroyed);
        }
    }

    [Fact]
    public void Aim_turns_the_spawn_point_and_clear_aim_restores_it()
    {
        using var rig = HitScanTestRig.Make<HitScanWeaponUnit>(out var unit);
        // This point lies behind the shooter, where nothing stands, so the miss below shows that
        // the scan follows the turned spawn point.
        unit.Aim(new Vector3(0f, 0f, -20f));
        Assert.Equal(-1f, unit.spawnPoint!.Forward.Z, 4);
        unit.HitScan();
        Assert.Equal("scan nohit", string.Join(" ", rig.Events));

        unit.ClearAim();
        Assert.Equal(1f, unit.spawnPoint.Forward.Z, 4);
    }
}
