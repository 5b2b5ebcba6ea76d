/*
 * Runs a headless engine frame by frame to check what a camera rig does once the ship it follows
 * is destroyed. Make builds a fighter and a rig under a fighter camera controller; two tests then
 * destroy the ship and compare the rig with the fixed wreck point, with the death controller
 * either on the rig from the start or added later. The last test drives the orbiter alone on a
 * plain camera entity, with its own axis, speed and time step.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Kelm.Corvane.Space;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Camera;

public class DeathCameraTests
{
    private const float Step = 0.02f;
    /// <summary>
    /// Off the origin on all three axes, so an orbit computed about the world origin instead of the
    /// ship would fail the position checks.
    /// </summary>
    private static readonly Vector3 Wreck = new(30f, -5f, 200f);

    private sealed class Build : IDisposable
    {
        public HeadlessHost Host = null!;
        public VehicleCamera Rig = null!;
        public SpaceFighterCameraController Controller = null!;
        public Vehicle Ship = null!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A fighter followed by a vehicle camera with a fighter controller; the death controller is added by the test.</summary>
    private static Build Make(bool deathControllerOnRig)
    {
        var b = new Build();
        b.Host = TestScenes.HostWith(scene =>
        {
            var rigs = new CameraRigs();
            var ship = rigs.Ship("Ship", rigidbody: true, Wreck);
            b.Ship = ship.AddComponent<Vehicle>();
            scene.Add(ship);
            var rigObj = new SceneObject("Rig");
            b.Rig = rigObj.AddComponent<VehicleCamera>();
            b.Rig.linkToGameAgentManager = false;
            b.Rig.cameraCollisionEnabled = false;
            b.Rig.startingTargetVehicle = b.Ship;
            b.Controller = rigObj.AddComponent<SpaceFighterCameraController>();
            if (deathControllerOnRig) rigObj.AddComponent<VehicleDeathCameraController>().m_CameraEntity = b.Rig;
            scene.Add(rigObj);
        });
        // Frame and physics step have the same length, so n calls to StepFrame advance n x 0.02 s;
        // the expected orbit angles count on that.
        b.Host.FrameTime = Step;
        b.Host.Engine.Time.FixedDeltaTime = Step;
        return b;
    }

    [Fact]
    public void A_destroyed_ship_sends_the_rig_to_circle_its_wreck_and_nothing_else_moves_it()
    {
        using var b = Make(deathControllerOnRig: true);
        b.Host.StepFrames(10);
        Assert.True(b.Controller.Initialized);
        var death = b.Rig.GetComponent<VehicleDeathCameraController>()!;
        Assert.Same(b.Ship, death.targetVehicle);

        b.Ship.Destroy();
        Assert.True(death.orbiting);
        // Checked before another frame runs, so the jump to the orbit start, (30, -2, 210), has to
        // happen inside Destroy itself.
        Assert.Equal(Wreck + new Vector3(0f, 3f, 10f), b.Rig.Transform.Position);
        Assert.False(b.Rig.CameraControlEnabled);
        Assert.False(b.Controller.ControllerEnabled);

        var start = b.Rig.Transform.Position - Wreck;
        for (int i = 1; i <= 50; i++)
        {
            b.Host.StepFrame();
            var offset = b.Rig.Transform.Position - Wreck;
            Assert.Equal(start.Length(), offset.Length(), 3);
            Assert.Equal(3f, offset.Y, 3);  // circles about the vertical axis
            // Heights are zeroed because the angle between the full offsets would come out smaller
            // than the turn about the vertical axis.
            float turned = VectorMath.Angle(new Vector3(start.X, 0f, start.Z), new Vector3(offset.X, 0f, offset.Z));
            // 20 degrees a second makes 0.4 degrees a frame, so frame 50 expects 20 degrees; the
            // cap at 180 isn't reached in this loop.
            Assert.Equal(MathF.Min(20f * Step * i, 180f), turned, 1);
            Assert.True(VectorMath.Angle(b.Rig.Transform.Forward, -offset) < 0.1f, "the rig should look at the wreck");
        }
        // A later target change neither stops the orbit nor gives control back.
        b.Rig.SetVehicle(null);
        b.Host.StepFrame();
        Assert.True(death.orbiting);
        Assert.False(b.Rig.CameraControlEnabled);
    }

    [Fact]
    public void A_death_controller_made_after_the_rig_took_its_ship_still_catches_its_loss()
    {
        using var b = Make(deathControllerOnRig: false);
        // These frames let the rig take its ship first, so the controller added below has missed
        // that change and must pick up the rig's current target.
        b.Host.StepFrames(3);
        Assert.Same(b.Ship, b.Rig.TargetVehicle);
        var obj = new SceneObject("DeathCamera");
        var death = obj.AddComponent<VehicleDeathCameraController>();
        death.m_CameraEntity = b.Rig;
        b.Host.Engine.Scenes.ActiveScene!.Add(obj);
        b.Host.StepFrame();
        Assert.Same(b.Ship, death.targetVehicle);
        b.Ship.Destroy();
        Assert.True(death.orbiting);
        Assert.Equal(Wreck + new Vector3(0f, 3f, 10f), b.Rig.Transform.Position);
    }

    [Fact]
    public void An_orbiter_set_to_orbit_in_content_starts_before_the_first_frame_about_its_own_axis()
    {
        CameraOrbiter orbiter = null!;
        CameraEntity rig = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Rig");
            rig = obj.AddComponent<CameraEntity>();
            orbiter = obj.AddComponent<CameraOrbiter>();
            // The values are set before the object joins the scene, and m_CameraEntity is left
            // unset, so the orbiter has to find the camera entity on its own object.
            orbiter.orbiting = true;
            orbiter.orbitTargetPosition = new Vector3(0f, 0f, 50f);
            orbiter.orbitRotationAxis = new Vector3(1f, 0f, 0f);
            orbiter.orbitOffset = new Vector3(0f, 0f, 10f);
            orbiter.orbitSpeed = 90f;
            scene.Add(obj);
        });
        host.FrameTime = host.Engine.Time.FixedDeltaTime = 0.5f;
        // Raised so that the 0.5 s frame fits under the cap; at 90 degrees a second each frame
        // then turns 45 degrees.
        host.Engine.Time.MaximumDeltaTime = 1f;
        host.StepFrame();
        Assert.Same(rig, orbiter.m_CameraEntity);
        Assert.False(rig.CameraControlEnabled);
        // Offset (0, 0, 10) turned by the look along forward with +X up, then 45 degrees a step about +X.
        var offset = rig.Transform.Position - orbiter.orbitTargetPosition;
        Assert.Equal(10f, offset.Length(), 3);
        Assert.Equal(0f, offset.X, 3);
        host.StepFrame();
        var next = rig.Transform.Position - orbiter.orbitTargetPosition;
        Assert.Equal(45f, VectorMath.Angle(offset, next), 1);
    }
}
