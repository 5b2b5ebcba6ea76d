/*
 * Checks that a HUD manager switches its parts on and off together, passes its camera on to them
 * and goes dark when its vehicle is destroyed. Most cases drive the manager of a HudRig and then
 * step the host, since boxes appear during a frame and not on activation itself. The last case
 * leaves the manager off and lets the target boxes update themselves.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class HUDManagerTests
{
    [Fact]
    public void HudStartsDeactivatedUnlessAskedAndSwitchesAsAWhole()
    {
        using var rig = new HudRig(activateOnStart: false);
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.Host.StepFrames(2);
        Assert.False(rig.Manager.activated);
        Assert.False(rig.Boxes.SceneObject.ActiveSelf);
        // The cache may still be null when no box has been made, and that counts as empty here.
        Assert.Empty(rig.Boxes.defaultTargetBoxContainer!.cachedComponents ?? new());

        rig.Manager.ActivateHUD();
        rig.Host.StepFrames(1);
        Assert.True(rig.Boxes.Activated);
        Assert.Single(rig.ActiveBoxes);

        rig.Manager.DeactivateHUD();
        Assert.False(rig.Boxes.SceneObject.ActiveSelf);
        Assert.Empty(rig.ActiveBoxes);
        // A further frame shows that the frame update does not bring the boxes back after
        // deactivation.
        rig.Host.StepFrames(1);
        Assert.Empty(rig.ActiveBoxes);
    }

    [Fact]
    public void DestroyedVehicleSwitchesItsHudOffAndTheStateEnablerFindsIt()
    {
        using var rig = new HudRig();
        // A HUD manager on a vehicle: the vehicle is on the same object.
        var shipHud = new SceneObject("ShipHUD");
        var vehicle = shipHud.AddComponent<Vehicle>();
        var manager = shipHud.AddComponent<HUDManager>();
        manager.activateOnStart = true;
        var boxes = shipHud.CreateChild("Boxes").AddComponent<HUDTargetBoxes>();
        rig.Scene.Add(shipHud);
        rig.Host.StepFrames(1);
        Assert.True(manager.activated);
        Assert.Same(manager, vehicle.GetComponentInChildren<IActivatableHUD>());

        vehicle.Destroy();

        // No frame is stepped after Destroy, so the manager has to react within that call.
        Assert.False(manager.activated);
        Assert.False(boxes.Activated);
        // The rig's own manager has no part in the destroyed vehicle and must stay on.
        Assert.True(rig.Manager.activated);
    }

    [Fact]
    public void HudCameraIsHandedToEveryCameraUser()
    {
        using var rig = new HudRig();
        var tracker = rig.Manager.SceneObject.CreateChild("Radar").AddComponent<Tracker>();
        // The tracker joined after the rig was built, so the list of camera users is gathered
        // again before the camera is handed out.
        rig.Manager.m_HUDCameraUsers = rig.Manager.SceneObject.GetComponentsInChildren<IHUDCameraUser>(true).ToArray();
        var other = new SceneObject("Other").AddComponent<Voidwing.Platform.Camera>();
        rig.Scene.Add(other.SceneObject);

        rig.Manager.SetHUDCamera(other);

        Assert.Same(other, rig.Boxes.HUDCamera);
        Assert.Same(other, tracker.m_HUDCamera);
    }

    [Fact]
    public void IndividuallyUpdatedComponentRunsWithoutAManager()
    {
        using var rig = new HudRig(activateOnStart: false);
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.Host.StepFrames(1);
        // With the manager off, the box asserted below can come only from the component's own
        // frame update.
        rig.Boxes.updateIndividuallyEveryFrame = true;
        rig.Boxes.Activate();

        rig.Host.StepFrames(1);

        Assert.False(rig.Manager.activated);
        Assert.Single(rig.ActiveBoxes);
    }
}
