using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class HUDTargetBoxesFunctionsTests
{
    private static readonly Rect Viewport08 = Rect.Centered(new Vector2(0.8f, 0.8f));

    public static TheoryData<Vector3, Vector3, float> ClampCases => new()
    {
        // inside and in front: unchanged
        { new(0.1f, 0.2f, 5f), new(0.1f, 0.2f, 5f), 63.43495f },
        // right of a 0.8 viewport: clamped to its border
        { new(0.45f, 0f, 5f), new(0.4f, 0f, 5f), 0f },
        // inside but behind: pushed out to the border in the same direction
        { new(-0.1f, 0.05f, -5f), new(-0.4f, 0.2f, -5f), 153.43495f },
        // straight below the centre: onto the bottom border, not thrown off screen
        { new(0f, -0.9f, -5f), new(0f, -0.4f, -5f), -90f },
        // dead behind the centre: no direction of its own, so onto the bottom border
        { new(0f, 0f, -5f), new(0f, -0.4f, -5f), -90f },
        // steep: the top border is crossed first
        { new(0.2f, 1.6f, 5f), new(0.05f, 0.4f, 5f), 82.87498f },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void ClampToBorderPlacesOutsidePointsOnTheBorder(Vector3 input, Vector3 expected, float expectedAngle)
    {
        Vector3 result = HUDTargetBoxesFunctions.ClampToBorder(input, Viewport08, out float angle);

        Assert.Equal(expected.X, result.X, 4);
        Assert.Equal(expected.Y, result.Y, 4);
        Assert.Equal(expected.Z, result.Z, 4);
        Assert.Equal(expectedAngle, angle, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, -10f)]
    [InlineData(3f, 0f, -10f, 1, 0f, -10f)]
    public void ViewportPositionIsCentredAndNegativeBehind(float x, float y, float z, float expectedSignX, float expectedY, float expectedZ)
    {
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Camera");
            obj.AddComponent<Voidwing.Platform.Camera>();
            scene.Add(obj);
        });
        var camera = host.Engine.Scenes.FindComponents<Voidwing.Platform.Camera>().Single();

        Vector3 v = HUDTargetBoxesFunctions.GetViewportPosition(new Vector3(x, y, z), camera, true);

        Assert.Equal(expectedZ, v.Z, 4);
        Assert.Equal(expectedY, v.Y, 4);
        // A point behind is mirrored in front: it keeps its side of the view.
        Assert.Equal(expectedSignX, MathF.Sign(v.X));
    }
}
