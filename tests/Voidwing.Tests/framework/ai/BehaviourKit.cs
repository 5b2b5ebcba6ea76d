using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Ai;

/// <summary>A behaviour that accepts or declines on command and counts what happens to it.</summary>
internal class ScriptedBehaviour : AISpaceshipBehaviour
{
    public bool accept = true;
    public int updates;
    public int driven;
    public int starts;
    public int stops;

    public override void StartBehaviour()
    {
        if (initialized && state == VehicleBehaviourState.Stopped) starts++;
        base.StartBehaviour();
    }

    public override void StopBehaviour()
    {
        if (state == VehicleBehaviourState.Started) stops++;
        base.StopBehaviour();
    }

    public override bool BehaviourUpdate()
    {
        updates++;
        if (!base.BehaviourUpdate() || !accept) return false;
        driven++;
        return true;
    }
}

/// <summary>A ship with engines, weapons and a target selector, flown by a pilot object carrying the behaviours.</summary>
internal sealed class BehaviourRig : IDisposable
{
    public HeadlessHost Host = null!;
    public Vehicle Ship = null!;
    public VehicleEngines3D? Engines;
    public TargetSelector Selector = null!;
    public BehaviourSelector Input = null!;
    public SceneObject Pilot = null!;
    public Trackable Target = null!;

    /// <summary>
    /// Builds the scene; <paramref name="addBehaviours"/> adds behaviours to the pilot object (built at once and
    /// detached, so fields set there are in place before Awake) and returns them in priority order; <paramref name="ship"/>
    /// and <paramref name="target"/> add parts to the ship and the target before they enter the scene.
    /// </summary>
    public static BehaviourRig Make(Func<SceneObject, List<AIVehicleBehaviour>> addBehaviours, bool engines = true,
        bool weapons = true, Vector3? targetPosition = null, bool physics = false,
        Action<SceneObject>? ship = null, Action<SceneObject>? target = null)
    {
        var rig = new BehaviourRig();
        // Built at once so the caller holds its behaviours before the scene loads.
        rig.Pilot = new SceneObject("Pilot");
        var behaviours = addBehaviours(rig.Pilot);
        rig.Host = TestScenes.HostWith(scene =>
        {
            var shipObject = new SceneObject("Ship");
            if (physics) shipObject.AddComponent<SphereCollider>();
            shipObject.AddComponent<Rigidbody>().UseGravity = false;
            rig.Ship = shipObject.AddComponent<Vehicle>();
            if (engines)
            {
                rig.Engines = shipObject.AddComponent<VehicleEngines3D>();
                rig.Engines.Reset();
            }
            shipObject.AddComponent<TriggerablesManager>();
            rig.Selector = shipObject.CreateChild("WeaponsSelector").AddComponent<TargetSelector>();
            rig.Selector.scanEveryFrame = false;
            if (weapons) shipObject.AddComponent<Kelm.Corvane.Weapons>().weaponsTargetSelector = rig.Selector;
            ship?.Invoke(shipObject);

            var targetObject = new SceneObject("Target");
            targetObject.Transform.Position = targetPosition ?? new Vector3(0f, 0f, 500f);
            target?.Invoke(targetObject);
            rig.Target = targetObject.AddComponent<Trackable>();

            rig.Input = rig.Pilot.AddComponent<BehaviourSelector>();
            rig.Input.behaviours.AddRange(behaviours);
            rig.Input.startingVehicle = rig.Ship;

            scene.Add(shipObject);
            scene.Add(targetObject);
            scene.Add(rig.Pilot);
        });
        rig.Host.FrameTime = 1f / 60f;
        return rig;
    }

    public void Dispose() => Host.Dispose();
}
