/*
 * Checks that RotateController places its object by screen size, leaves it where the scene put it
 * for sizes without a place of their own, and turns it by a fixed angle each frame.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

[Collection("statics")]
public class RotateControllerTests
{
    private static readonly Vector3 Authored = new(5f, 5f, 5f);

    [Theory]
    [InlineData(1280f, 720f, 0f, -1.3f, 6.3f)]
    [InlineData(2560f, 1440f, 0f, 0f, 1.1f)]
    [InlineData(2200f, 1000f, 5f, 5f, 5f)]
    [InlineData(1920f, 1200f, 5f, 5f, 5f)]
    public void The_turntable_is_placed_by_screen_size_and_turns_one_degree_per_frame(float width, float height, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        host.Engine.ScreenSize = new Vector2(width, height);
        RotateController? turntable = null;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Shop", scene =>
        {
            var obj = scene.CreateObject("Turntable");
            obj.Transform.Position = Authored;
            turntable = obj.AddComponent<RotateController>();
        }));
        host.LoadScene(0);
        host.StepFrames(30, 0.05f);
        Assert.Equal(new Vector3(x, y, z), turntable!.Transform.Position);
        // A fixed step per frame, whatever the frame time.
        host.StepFrames(10, 0.2f);
        // Both runs together make 30 + 10 = 40 frames, hence about 40 degrees. The frame times
        // differ fourfold, so a turn scaled by time would miss the range.
        Assert.InRange(QuaternionMath.ToEuler(turntable.Transform.Rotation).Y, 39.5f, 40.5f);
    }
}
