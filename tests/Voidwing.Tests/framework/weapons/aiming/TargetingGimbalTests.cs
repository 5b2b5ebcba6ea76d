/*
 * Checks where a gimbal's sight ends up after its ship moves and turns, once with the sight
 * detached and following, and once with it left as a child of the ship.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons.Aiming;

public class TargetingGimbalTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gimbal_object_is_detached_and_held_at_the_followed_position_with_world_rotation(bool follow)
    {
        TargetingGimbal gimbal = null!;
        Transform sight = null!;
        Transform ship = null!;
        using var host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Gimbal", scene =>
        {
            var root = new SceneObject("Ship");
            ship = root.Transform;
            gimbal = root.AddComponent<TargetingGimbal>();
            // Reset runs before the fields are set, so nothing it fills in can replace the test's
            // values.
            gimbal.Reset();
            gimbal.unparentAndFollowPosition = follow;
            sight = root.CreateChild("Sight").Transform;
            sight.LocalPosition = new Vector3(0f, 0f, 5f);
            gimbal.targetingGimbalObject = sight;
            scene.Add(root);
        }));
        host.LoadScene(0);
        host.StepFrame();
        Assert.Equal(follow ? null : ship, sight.Parent);

        ship.Position = new Vector3(10f, 0f, 0f);
        ship.Rotation = QuaternionMath.Euler(0f, 90f, 0f);
        host.StepFrame();
        if (follow)
        {
            // The 5 unit offset is gone: the sight sits on the ship's own position.
            Assert.Equal(new Vector3(10f, 0f, 0f), sight.Position);
            Assert.Equal(Quaternion.Identity, sight.Rotation);
        }
        else
        {
            // Still a child: the ship's 90 degree yaw turns the local +Z offset of 5 into +X, so
            // 10 + 5 = 15.
            Assert.True(Vector3.Distance(new Vector3(15f, 0f, 0f), sight.Position) < 1e-4f);
        }
    }
}
