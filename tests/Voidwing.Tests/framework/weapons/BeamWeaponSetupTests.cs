/*
 * Checks how a beam weapon gets its line and hit effect, and how a trigger reaches it. Two tests
 * load a scene holding a bare gun, add the beam after loading and call Reset by hand, once with
 * the resource templates registered and once without. The third uses the shared hit-scan rig and
 * sends the trigger through a Weapon instead of starting the beam directly.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class BeamWeaponSetupTests
{
    /// <summary>
    /// Registers the templates before the beam exists, since Reset looks them up by their resource
    /// keys. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, SceneObject gun) Host(bool resources)
    {
        var host = new HeadlessHost { FrameTime = HitScanTestRig.Frame };
        if (resources)
        {
            host.Engine.Templates.Register(BeamWeaponUnit.LineRendererResource, new Template("BeamLine", () =>
            {
                var obj = new SceneObject("BeamLine");
                obj.AddComponent<LineRenderer>().UseWorldSpace = false;
                return obj;
            }));
            host.Engine.Templates.Register(BeamWeaponUnit.HitEffectResource, new Template("Impact", () =>
            {
                var obj = new SceneObject("Impact");
                obj.AddComponent<BeamHitEffectController>();
                obj.CreateChild("Glow").AddComponent<MeshRenderer>();
                obj.CreateChild("Sparks").AddComponent<ParticleSystem>();
                return obj;
            }));
        }
        // Filled in by the scene builder, which has run by the time LoadScene returns.
        SceneObject? gun = null;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Setup", scene =>
        {
            gun = new SceneObject("Gun");
            scene.Add(gun);
        }));
        host.LoadScene(0);
        return (host, gun!);
    }

    [Fact]
    public void Authoring_reset_builds_the_line_and_hit_effect_from_resources_and_animates_their_renderers()
    {
        var (host, gun) = Host(resources: true);
        using var _ = host;
        var beam = gun.AddComponent<BeamWeaponUnit>();
        beam.Reset();

        Assert.Equal("BeamLineRenderer", beam.lineRenderer!.SceneObject.Name);
        Assert.Same(gun.Transform, beam.lineRenderer.Transform.Parent);
        Assert.Same(beam.lineRenderer.Transform, beam.spawnPoint);
        Assert.Equal("HitEffect", beam.hitEffect!.SceneObject.Name);
        // The line comes first, then the renderers below the hit effect; the effect's root has
        // none and so adds no entry.
        Assert.Equal(new[] { "BeamLineRenderer", "Glow", "Sparks" }, beam.effectsRenderers.Select(r => r.renderer!.SceneObject.Name));
        Assert.All(beam.effectsRenderers, r => Assert.Equal("_Color", r.colorKey));
    }

    [Fact]
    public void Authoring_reset_without_resources_adds_a_local_space_line_and_tolerates_no_hit_effect()
    {
        var (host, gun) = Host(resources: false);
        using var _ = host;
        var beam = gun.AddComponent<BeamWeaponUnit>();
        beam.Reset();
        Assert.Same(gun, beam.lineRenderer!.SceneObject);
        Assert.False(beam.lineRenderer.UseWorldSpace);
        Assert.Null(beam.hitEffect);

        beam.StartTriggering();
        host.StepSeconds(0.3f);
        Assert.Equal(BeamState.Sustaining, beam.BeamState);
        // Nothing stands in this scene, so the line ends at full range, 1000 units along +Z from
        // the gun at the origin.
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, 1000f), beam.lineRenderer.GetWorldPosition(1));
    }

    [Fact]
    public void An_on_off_triggerable_drives_a_continuous_beam_through_its_weapon()
    {
        Triggerable triggerable = null!;
        using var rig = HitScanTestRig.Make<BeamWeaponUnit>(out var beam, (u, _) =>
        {
            triggerable = u.SceneObject.AddComponent<Triggerable>();
            triggerable.triggerMode = TriggerMode.OnOff;
            var weapon = u.SceneObject.AddComponent<Weapon>();
            // Both links are needed: the triggerable starts the weapon, and the weapon starts the
            // units in its list.
            weapon.triggerable = triggerable;
            weapon.weaponUnits.Add(u);
            u.healthModifier.defaultHealingValue = 0f;
        });
        triggerable.StartTriggering();
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(BeamState.Sustaining, beam.BeamState);
        Assert.Equal(50f, rig.NearDamage, 1f); // 100 per second for about half a second

        triggerable.StopTriggering();
        // Longer than the default 0.33 s fade out, so the beam has time to reach Off.
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(BeamState.Off, beam.BeamState);
    }
}
