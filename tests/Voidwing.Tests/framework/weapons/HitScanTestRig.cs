/*
 * Sets up a gravity-free scene in which a hit-scan weapon of a chosen type can be fired at known
 * targets, and collects the results. Make builds the scene, lets the caller configure the unit,
 * steps one frame and returns the rig, which the test must dispose to release the host. Listeners
 * on the targets and the weapon write to the rig's fields; the totals keep adding up, so a test
 * that needs the damage of one frame has to take a difference.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons;

/// <summary>
/// A shooter at the origin facing +Z with a nose collider on its own body at z 2, a receiver "Near" at z 10 on
/// layer 8 and a receiver "Far" at z 20; damage dealt to each is summed.
/// </summary>
internal sealed class HitScanTestRig : IDisposable
{
    public const float Frame = 0.01f;
    public const int NearLayer = 8;

    public HeadlessHost Host = null!;
    public SceneObject Ship = null!;
    public SceneObject Near = null!;
    public SceneObject Far = null!;
    public float NearDamage;
    public float FarDamage;
    /// <summary>
    /// Overwritten by each damage event on either receiver; null until the first.
    /// </summary>
    public Transform? LastDamageSource;
    public readonly List<string> Events = new();

    public static HitScanTestRig Make<TUnit>(out TUnit unit, Action<TUnit, Scene>? configure = null, bool pool = false, bool record = true)
        where TUnit : HitScanWeaponUnit, new()
    {
        var rig = new HitScanTestRig();
        TUnit? made = null;
        var host = new HeadlessHost { FrameTime = Frame };
        host.Engine.Physics.Gravity = Vector3.Zero;
        host.Engine.Physics.Deterministic = true;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("HitScan", scene =>
        {
            if (pool) scene.Add(new SceneObject("Pools").WithComponent<PoolManager>());
            rig.Ship = new SceneObject("Ship");
            rig.Ship.AddComponent<Rigidbody>().IsKinematic = true;
            var nose = rig.Ship.CreateChild("Nose");
            nose.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
            nose.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            var gun = rig.Ship.CreateChild("Gun");
            made = gun.AddComponent<TUnit>();
            rig.Near = Receiver("Near", 10f, NearLayer, d => rig.NearDamage += d, rig);
            rig.Far = Receiver("Far", 20f, 0, d => rig.FarDamage += d, rig);
            scene.Add(rig.Near);
            scene.Add(rig.Far);
            // Tests that measure allocations turn this off, as the listeners grow a list and build
            // strings.
            if (record)
            {
                made.onHitScan.AddListener(() => rig.Events.Add("scan"));
                made.onHit.AddListener(hit => rig.Events.Add("hit:" + hit.Collider.Name));
                made.onNoHit.AddListener(() => rig.Events.Add("nohit"));
            }
            // The unit exists but has not joined the scene yet, so values set here are in place
            // before its first frame.
            configure?.Invoke(made, scene);
            scene.Add(rig.Ship);
        }));
        host.LoadScene(0);
        rig.Host = host;
        // This frame counts: a unit triggered in configure has already fired when Make returns.
        host.StepFrame();
        unit = made!;
        return rig;
    }

    private static SceneObject Receiver(string name, float z, int layer, Action<float> onDamage, HitScanTestRig rig)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(0f, 0f, z);
        // A depth of 1 puts the front face half a unit before the centre, so hits land at z 9.5
        // and 19.5.
        obj.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        var receiver = obj.AddComponent<DamageReceiver>();
        receiver.onDamaged.AddListener((d, _, _, source) =>
        {
            onDamage(d);
            rig.LastDamageSource = source;
        });
        return obj;
    }

    public void Dispose() => Host.Dispose();
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Returns the object and not the component, so the call can be passed straight to scene.Add.
    /// </summary>
    public static SceneObject WithComponent<T>(this SceneObject obj) where T : Component, new()
    {
        obj.AddComponent<T>();
        return obj;
    }
}
