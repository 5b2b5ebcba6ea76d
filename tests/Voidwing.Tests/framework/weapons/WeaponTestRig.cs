/*
 * Supplies a recording weapon unit and a rig that puts a complete weapon module into a headless
 * scene for the weapon tests. Make builds the module, lets the caller configure it before it joins
 * the scene, then loads the scene and steps one frame, so a test receives a started weapon. The
 * units write their ids into the rig's shared Shots list, which gives the firing order across
 * units. The rig owns the host and must be disposed.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons;

/// <summary>A unit that records what it is told to do into a shared log.</summary>
internal sealed class RecordingUnit : WeaponUnit
{
    public int id;
    /// <summary>
    /// May be null, in which case TriggerOnce records nothing; units made by WeaponRig share one
    /// list.
    /// </summary>
    public List<int>? shots;
    public bool canTrigger = true;
    public float damage;
    public float speed;
    public float range;
    public int starts;
    public int stops;
    /// <summary>
    /// Null means no aim is set, which keeps a cleared aim apart from an aim at the origin.
    /// </summary>
    public Vector3? aimedAt;

    public override bool CanTrigger => canTrigger;
    public override void TriggerOnce() => shots?.Add(id);
    public override void StartTriggering() => starts++;
    public override void StopTriggering() => stops++;
    public override float Damage(HealthType? healthType) => damage;
    public override float Speed => speed;
    public override float Range => range;
    public override void Aim(Vector3 aimPosition) => aimedAt = aimPosition;
    public override void ClearAim() => aimedAt = null;
}

/// <summary>A weapon module: module, triggerable, weapon, recording units and one resource container.</summary>
internal sealed class WeaponRig : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary floating point, so 64 frames add up to exactly one second
    /// and the interval of 0.125 set in Make is exactly 8 frames.
    /// </summary>
    public const float Frame = 1f / 64f;

    public HeadlessHost Host = null!;
    public Weapon Weapon = null!;
    public Triggerable Triggerable = null!;
    public Module Module = null!;
    public ResourceContainer Container = null!;
    public readonly List<RecordingUnit> Units = new();
    /// <summary>
    /// The capacity keeps the list from growing during the allocation test, which records 200
    /// shots.
    /// </summary>
    public readonly List<int> Shots = new(256);

    public static WeaponRig Make(int units, Action<WeaponRig>? configure = null, bool gun = false)
    {
        var rig = new WeaponRig();
        var host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", scene =>
        {
            var obj = new SceneObject("WeaponModule");
            rig.Module = obj.AddComponent<Module>();
            rig.Triggerable = obj.AddComponent<Triggerable>();
            rig.Triggerable.actionInterval = 0.125f;
            rig.Container = obj.AddComponent<ResourceContainer>();
            // With no rate of its own, the amount moves only through what the weapon is charged.
            rig.Container.changeRate = 0f;
            rig.Weapon = gun ? obj.AddComponent<GunWeapon>() : obj.AddComponent<Weapon>();
            rig.Weapon.triggerable = rig.Triggerable;
            for (int i = 0; i < units; i++)
            {
                var unit = obj.CreateChild("Unit" + i).AddComponent<RecordingUnit>();
                unit.id = i;
                unit.shots = rig.Shots;
                rig.Units.Add(unit);
                rig.Weapon.weaponUnits.Add(unit);
            }
            // Runs after the units exist and before the object joins the scene, so values read at
            // start-up, such as the container's startAmount, still take effect.
            configure?.Invoke(rig);
            scene.Add(obj);
        }));
        host.LoadScene(0);
        rig.Host = host;
        host.StepFrame(Frame);
        return rig;
    }

    /// <summary>
    /// A negative change is a cost. The handler is added to a weapon that has already started, so
    /// it applies to shots made after this call.
    /// </summary>
    public ResourceHandler AddHandler(float change, bool perSecond = false, bool setEmpty = true)
    {
        var handler = new ResourceHandler { resourceContainer = Container, unitResourceChange = change, perSecond = perSecond, setEmptyWhenInsufficient = setEmpty };
        Weapon.resourceHandlers.Add(handler);
        return handler;
    }

    public void Hold(float seconds)
    {
        Triggerable.StartTriggering();
        Host.StepSeconds(seconds, Frame);
        Triggerable.StopTriggering();
    }

    public void Dispose() => Host.Dispose();
}
