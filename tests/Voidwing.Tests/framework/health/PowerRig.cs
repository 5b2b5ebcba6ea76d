/*
 * Builds a headless scene with one ship for the power tests. Make assembles the ship, its
 * subsystems and the optional plant before adding the ship to the scene, so fields are set by the
 * time the scene takes it over. The caller owns the rig and disposes the host through it.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.HealthModel;

/// <summary>A vehicle with a <see cref="Power"/> and, optionally, a plant module carrying a consumer in a child object.</summary>
internal sealed class PowerRig : IDisposable
{
    public HeadlessHost Host = null!;
    public SceneObject Vehicle = null!;
    public Power Power = null!;
    public SceneObject? PlantModule;

    public static PowerRig Make(
        float? plantOutput = 1000f,
        SubsystemPowerConfiguration[]? configurations = null,
        bool fill = false,
        int subsystemCount = 3,
        Action<SceneObject>? vehicle = null,
        Action<SceneObject>? moduleChild = null,
        float frameTime = 0.1f)
    {
        var rig = new PowerRig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            rig.Vehicle = new SceneObject("Ship");
            // Runs before Power is added, so the callback cannot find Power on the vehicle; a test
            // that needs the link sets it after Make returns.
            vehicle?.Invoke(rig.Vehicle);
            rig.Power = rig.Vehicle.AddComponent<Power>();
            rig.Power.fillStorageOnPowerPlantLoaded = fill;
            for (int i = 0; i < subsystemCount; i++)
            {
                // A configurations array, when given, needs at least subsystemCount entries.
                rig.Power.poweredSubsystems.Add(new PoweredSubsystem
                {
                    type = (PoweredSubsystemType)i,
                    powerConfiguration = configurations?[i] ?? SubsystemPowerConfiguration.Collective,
                });
            }
            // Only null leaves the plant out; an output of 0 still mounts one. Without a plant
            // moduleChild is not called.
            if (plantOutput is float output)
            {
                rig.PlantModule = rig.Vehicle.CreateChild("Reactor");
                rig.PlantModule.AddComponent<Module>();
                rig.PlantModule.AddComponent<PowerPlant>().output = output;
                if (moduleChild != null) moduleChild(rig.PlantModule.CreateChild("Hardpoint"));
            }
            scene.Add(rig.Vehicle);
        });
        rig.Host.FrameTime = frameTime;
        return rig;
    }

    /// <summary>
    /// Works because Make adds the subsystems in enum order; for a type at or beyond subsystemCount
    /// it adds no entry.
    /// </summary>
    public PoweredSubsystem this[PoweredSubsystemType type] => Power.poweredSubsystems[(int)type];

    public void Dispose() => Host.Dispose();
}
