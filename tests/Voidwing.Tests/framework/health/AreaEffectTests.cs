/*
 * Tests the trigger-sphere components that find damage receivers: an area modifier that damages or
 * heals what is in range, and a scanner that reports receivers as they come and go. Target and
 * Blast build the objects inside the scene callback of a physics host. A test then steps a few
 * frames so that overlaps are detected before it reads the range list or calls Trigger. Effects
 * are read as health lost from a fixed capacity of 1000.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;
using static Voidwing.Tests.Framework.HealthModel.HealthKit;

namespace Voidwing.Tests.Framework.HealthModel;

public class AreaEffectTests
{
    /// <summary>A free-flying body whose receiver is linked to a damageable of its own (no parent to deactivate).</summary>
    private static DamageReceiver Target(Scene scene, string name, Vector3 position)
    {
        var obj = PhysicsScenes.Sphere(name, position, radius: 0.5f);
        var part = obj.AddComponent<Damageable>();
        part.healthType = Hull;
        // Lost subtracts from the same 1000, so the two must change together. It is far above the
        // damage dealt here, so no target is destroyed.
        part.healthCapacity = 1000f;
        var receiver = obj.AddComponent<DamageReceiver>();
        receiver.damageable = part;
        scene.Add(obj);
        return receiver;
    }

    /// <summary>
    /// Reset runs before the fields are set, so the values given here are the ones that hold. An
    /// owner, when given, is spared by Trigger and named as the source of the damage.
    /// </summary>
    private static HealthModifierAreaBased Blast(Scene scene, float radius, bool triggerOnDetect, Transform? owner = null)
    {
        var obj = new SceneObject("Blast");
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        var area = obj.AddComponent<HealthModifierAreaBased>();
        area.Reset();
        area.rootTransform = owner;
        area.triggerOnDamageReceiverDetected = triggerOnDetect;
        area.healthModifierSettings = new HealthModifier { defaultDamageValue = 10f, defaultHealingValue = 0f };
        scene.Add(obj);
        return area;
    }

    private static float Lost(DamageReceiver receiver) => 1000f - receiver.damageable!.CurrentHealth;

    /// <summary>
    /// Distance runs from the blast centre to the target's surface: 3 - 0.5 = 2.5 gives 0.75, and
    /// 4.2 - 0.5 = 3.7 gives 0.63. With a value of 10 and a multiplier of 2 that makes 15 and 12.6.
    /// The curve is read in distance units, not as a fraction of the blast radius of 5.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 10f, 10f)]   // default curve: full value anywhere inside
    [InlineData(true, 2f, 15f, 12.6f)]  // linear 1 → 0 over 10 units: 0.75 and 0.63 of the value, times 2
    public void Trigger_spares_the_owner_s_receivers_and_scales_by_falloff_at_the_closest_point(bool linearFalloff, float multiplier, float nearLoss, float farLoss)
    {
        DamageReceiver own = null!, near = null!, far = null!;
        HealthModifierAreaBased blast = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            own = Target(scene, "Own", new Vector3(0f, 1f, 0f));
            near = Target(scene, "Near", new Vector3(3f, 0f, 0f));
            far = Target(scene, "Far", new Vector3(0f, 0f, 4.2f));
            blast = Blast(scene, 5f, triggerOnDetect: false, owner: own.Transform); // the owner ship is the receiver's body
            if (linearFalloff) blast.effectFalloffCurve = AnimationCurve.Linear(0f, 1f, 10f, 0f);
            blast.SetEffectMultiplier(multiplier);
        });
        host.StepFrames(3);
        // The owner is detected and listed like the others; it is left out only when the effect is
        // applied.
        Assert.Equal(3, blast.DamageReceiversInRange.Count);
        Assert.Equal(0f, Lost(near)); // detection alone does nothing without trigger-on-detect
        // Puts the owner first, so that a loop which ended at the owner instead of skipping it
        // would miss the other two.
        blast.damageReceiversInRange.Remove(own);
        blast.damageReceiversInRange.Insert(0, own);

        var sources = new List<Transform?>();
        near.onDamaged.AddListener((_, _, _, s) => sources.Add(s));
        blast.Trigger();

        Assert.Equal(0f, Lost(own));
        Assert.Equal(nearLoss, Lost(near), 3);
        Assert.Equal(farLoss, Lost(far), 3);
        Assert.Equal(new[] { own.RootTransform }, sources); // the owner is named as the source
    }

    [Fact]
    public void Each_detection_hits_everything_in_range_and_the_list_follows_leaves_and_reuse()
    {
        DamageReceiver a = null!, b = null!;
        HealthModifierAreaBased blast = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            a = Target(scene, "A", new Vector3(2f, 0f, 0f));
            b = Target(scene, "B", new Vector3(20f, 0f, 0f));
            blast = Blast(scene, 5f, triggerOnDetect: true);
        });
        int detections = 0;
        // Added before the first step, or the detection of A would be missing from the count.
        blast.onDamageReceiverDetected.AddListener(() => detections++);
        host.StepFrames(3);
        Assert.Equal((10f, 0f), (Lost(a), Lost(b)));

        // B's arrival is one new detection, and that detection applies the effect to the whole
        // list, A included.
        b.Transform.Position = new Vector3(0f, 3f, 0f);
        host.StepFrames(3);
        Assert.Equal((20f, 10f), (Lost(a), Lost(b))); // A is hit again when B enters
        Assert.Equal(2, detections);

        // A leave only shortens the list. A's loss is still 20 at the end, so B's departure caused
        // no further hit.
        b.Transform.Position = new Vector3(30f, 0f, 0f);
        host.StepFrames(3);
        Assert.Equal(new[] { a }, blast.DamageReceiversInRange);

        // Taken again elsewhere, as a pooled explosion is: nothing left over from its last use.
        blast.SceneObject.SetActive(false);
        blast.Transform.Position = new Vector3(100f, 0f, 0f);
        blast.SceneObject.SetActive(true);
        host.StepFrames(3);
        Assert.Empty(blast.DamageReceiversInRange);
        // Nothing is in range at the new place. A stale entry for A would raise its loss to 30.
        blast.Trigger();
        Assert.Equal(20f, Lost(a));
    }

    [Fact]
    public void Scanner_reports_entries_and_leaves_within_its_unscaled_radius()
    {
        DamageReceiver inside = null!, outside = null!;
        DamageReceiverScanner scanner = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            inside = Target(scene, "Inside", new Vector3(1.5f, 0f, 0f));
            outside = Target(scene, "Outside", new Vector3(4f, 0f, 0f)); // within the scaled sphere, beyond the radius
            var obj = new SceneObject("Scanner");
            // The scale stretches the collider to a reach of 2 x 3 = 6, while the scanner must
            // still go by its radius of 2. The outside target's nearest point is at 4 - 0.5 = 3.5,
            // between the two.
            obj.Transform.LocalScale = new Vector3(3f, 3f, 3f);
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.Radius = 2f;
            sphere.IsTrigger = true;
            scanner = obj.AddComponent<DamageReceiverScanner>();
            scanner.Reset();
            scene.Add(obj);
        });
        var calls = new List<string>();
        scanner.onDamageReceiverDetected.AddListener(r => calls.Add("detected:" + r.Name));
        scanner.onDamageReceiverUndetected.AddListener(r => calls.Add("undetected:" + r.Name));

        host.StepFrames(3);
        Assert.Equal(new[] { inside }, scanner.damageReceiversInRange);
        inside.Transform.Position = new Vector3(40f, 0f, 0f);
        // This target also leaves the stretched sphere but must give no leave event, since it was
        // not reported as detected.
        outside.Transform.Position = new Vector3(-40f, 0f, 0f);
        host.StepFrames(3);

        Assert.Equal(new[] { "detected:Inside", "undetected:Inside" }, calls);
        Assert.Empty(scanner.damageReceiversInRange);
    }

    [Fact]
    public void Area_triggers_and_the_damage_chain_allocate_nothing_in_steady_state()
    {
        DamageReceiver a = null!, b = null!;
        HealthModifierAreaBased blast = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            a = Target(scene, "A", new Vector3(2f, 0f, 0f));
            b = Target(scene, "B", new Vector3(0f, 2f, 0f));
            blast = Blast(scene, 5f, triggerOnDetect: false);
            // Damage and healing are both non-zero so that Trigger has both to deal, and equal and
            // tiny so that health hardly moves over the many calls.
            blast.healthModifierSettings.defaultDamageValue = 0.001f;
            blast.healthModifierSettings.defaultHealingValue = 0.001f;
        });
        // Detection fills the range list before measuring, so only the repeated triggers and
        // direct calls are counted.
        host.StepFrames(3);
        Assert.Equal(2, blast.DamageReceiversInRange.Count);

        long bytes = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                blast.Trigger();
                a.Damage(0.001f, Vector3.Zero, null, null);
                b.Heal(0.001f, Vector3.Zero, null, null);
            }
        });
        Assert.Equal(0, bytes);
    }
}
