/*
 * Checks that the mover rewrites its body's velocity every frame from a local velocity turned by
 * the object's rotation, that Reset changes settings on the body beside it, and that a missing
 * body is reported once. The first and last tests step a host, while the Reset test works on an
 * object outside any scene.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;
using static Voidwing.Tests.Framework.Flight.EnginesTests;

namespace Voidwing.Tests.Framework.Flight;

public class RigidbodyMoverTests
{
    [Fact]
    public void Each_frame_the_local_velocity_is_set_in_world_coordinates()
    {
        RigidbodyMover? mover = null;
        Rigidbody? body = null;
        SceneObject? prop = null;
        using var host = TestScenes.HostWith(scene =>
        {
            prop = new SceneObject("Prop");
            prop.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f); // facing +X
            body = prop.AddComponent<Rigidbody>();
            mover = prop.AddComponent<RigidbodyMover>();
            mover.LocalVelocity = new Vector3(0f, 2f, 10f);
            scene.Add(prop);
        });
        Assert.Same(body, mover!.Rigidbody);
        host.StepFrame();
        // Facing +X, the local forward speed of 10 lands on world X, and the upward 2 is
        // unaffected by a turn about Y.
        AssertVector(new Vector3(10f, 2f, 0f), body!.Velocity);

        prop!.Transform.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
        // Clearing the velocity means the next value can come only from a new write that uses the
        // new rotation.
        body.Velocity = Vector3.Zero;
        host.StepFrame();
        AssertVector(new Vector3(0f, 2f, -10f), body.Velocity);
    }

    [Fact]
    public void Reset_turns_off_gravity_and_drag()
    {
        var obj = new SceneObject("Prop");
        var body = obj.AddComponent<Rigidbody>();
        // Set to a non-zero value first, so that the 0 read later is the work of Reset.
        body.Drag = 2f;
        obj.AddComponent<RigidbodyMover>().Reset();
        Assert.False(body.UseGravity);
        Assert.Equal(0f, body.Drag);
    }

    [Fact]
    public void Without_a_rigid_body_one_error_is_logged_and_nothing_moves()
    {
        using var log = Log.Capture();
        using var host = TestScenes.HostWith(scene =>
            scene.CreateObject("Prop").AddComponent<RigidbodyMover>().localVelocity = Vector3.One);
        host.StepFrames(5);
        // The whole error list is compared after five frames, so an error repeated per frame would
        // fail.
        Assert.Equal(new[] { "RigidbodyMover on \"Prop\" has no Rigidbody; it will not move." }, log.Errors);
        Assert.Null(host.Engine.Scenes.FindComponent<RigidbodyMover>()!.Rigidbody);
    }
}
