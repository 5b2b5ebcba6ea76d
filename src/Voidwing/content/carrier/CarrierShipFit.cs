using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Fits a fighter for life on the carrier: a lander that sets it down on the flight deck only (standing, so its body
/// is kinematic), a docking volume the pilot on foot can board it from (live only while it stands landed, so that it
/// never catches shots in flight), an exit point beside the cockpit at deck level, and the prompt displays of the
/// docking point and the lander. A child entering it makes it take off; the carrier's catapult takes over when it
/// stands on the catapult.
/// </summary>
public static class CarrierShipFit
{
    public const string DockName = "Dock";
    public const string ExitPointName = "ExitPoint";

    /// <summary>Size of the docking volume around the ship (a box centred on it).</summary>
    public static readonly Vector3 DockSize = new(13f, 5f, 12f);

    /// <summary>Where the pilot is let out, beside the port wing at the deck.</summary>
    public static readonly Vector3 ExitOffset = new(-5.8f, -CarrierLayout.ParkedHeight + CarrierLayout.PilotStandHeight, -0.5f);

    public const float LaunchHeight = 14f;
    public const float LaunchSeconds = 2.5f;
    public const float LandSeconds = 3f;
    public const float LandReach = 20f;

    /// <summary>The parts added to a fitted ship.</summary>
    public readonly record struct Fitting(ShipLander Lander, ShipEnterExitManager Dock, BoxCollider DockVolume, HUDShipLander LanderPrompt, HUDVehicleEnterExit DockPrompt);

    /// <summary>Adds the lander, docking point and prompts to a live ship; it ends up standing where it is.</summary>
    public static Fitting Fit(Vehicle ship)
    {
        var root = ship.SceneObject;
        var body = root.GetComponent<Rigidbody>();
        // Fields are set before the component is attached, so its creation routine sees them.
        var lander = new ShipLander
        {
            currentState = ShipLanderState.Landed,
            groundMask = 1 << CarrierAssets.DeckLayer,
            landedHeight = CarrierLayout.ParkedHeight,
            launchHeight = LaunchHeight,
            launchTime = LaunchSeconds,
            landTime = LandSeconds,
            minCanLandHeight = LandReach,
            rBody = body,
        };
        root.AddComponent(lander);

        var exit = new SceneObject(ExitPointName);
        exit.Transform.LocalPosition = ExitOffset;
        var dockObject = new SceneObject(DockName);
        var volume = dockObject.AddComponent<BoxCollider>();
        volume.Size = DockSize;
        volume.IsTrigger = true;
        var dock = new ShipEnterExitManager
        {
            vehicle = ship,
            shipLander = lander,
            launchShipOnChildEnter = true,
            // The pilot is never let out into the hangar's walls or another ship.
            checkExitClearance = true,
        };
        dockObject.AddComponent(dock);
        var dockPrompt = dockObject.AddComponent<HUDVehicleEnterExit>();
        dockPrompt.vehicleEnterExitManager = dock;
        var landerPrompt = dockObject.AddComponent<HUDShipLander>();
        landerPrompt.shipLander = lander;
        root.AddChild(exit);
        root.AddChild(dockObject);
        dock.spawnPoint = exit.Transform;

        // The docking volume is live only while the ship stands.
        lander.onShipLanded.AddListener(() => volume.Enabled = true);
        lander.onShipLaunching.AddListener(() => volume.Enabled = false);
        lander.onShipLaunched.AddListener(() => volume.Enabled = false);
        return new Fitting(lander, dock, volume, landerPrompt, dockPrompt);
    }
}
