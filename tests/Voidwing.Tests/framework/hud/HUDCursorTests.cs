/*
 * Runs the HUD cursor in a headless scene and checks that a viewport position written to it reads
 * back unchanged, and that the aim direction and the line agree with it. Start builds the camera
 * and the cursor, with or without a canvas, then loads the scene and steps one frame so that the
 * tests meet a running cursor. The caller owns the returned host and disposes of it. The detached
 * case skips the host to reach the values given without a camera.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class HUDCursorTests
{
    private static (HeadlessHost host, HUDCursor cursor, Voidwing.Platform.Camera camera) Start(bool onCanvas)
    {
        // The scene callback assigns these two, so they are read only after the scene has been
        // loaded.
        HUDCursor cursor = null!;
        Voidwing.Platform.Camera camera = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var camObj = new SceneObject("Camera");
            camera = camObj.AddComponent<Voidwing.Platform.Camera>();
            scene.Add(camObj);
            var root = new SceneObject("Cursor");
            cursor = root.AddComponent<HUDCursor>();
            if (onCanvas) cursor.canvas = root.AddComponent<Canvas>();
            cursor.cursorRectTransform = root.CreateChild("Reticle").AddComponent<RectTransform>();
            cursor.lineRectTransform = root.CreateChild("Line").AddComponent<RectTransform>();
            cursor.HUDCamera = camera;
            scene.Add(root);
        });
        host.LoadScene(0);
        host.StepFrames(1);
        return (host, cursor, camera);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 0.8f, 0.3f)]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(false, 0.7f, 0.6f)]
    public void ViewportPositionRoundTripsAndLineSpansCentreToReticle(bool onCanvas, float x, float y)
    {
        var (host, cursor, camera) = Start(onCanvas);
        using (host)
        {
            cursor.SetViewportPosition(new Vector3(x, y, cursor.worldSpaceDistanceFromCamera));
            var v = cursor.ViewportPosition;
            Assert.Equal(x, v.X, 3);
            Assert.Equal(y, v.Y, 3);

            var aim = cursor.AimDirection;
            Assert.Equal(1f, aim.Length(), 3);
            // Points of one viewport position at different depths lie on the same ray from a
            // perspective camera, so depth 1 gives the expected direction whatever depth the
            // cursor used.
            var expectedAim = VectorMath.Normalize(camera.ViewportToWorldPoint(new Vector3(x, y, 1f)) - camera.Transform.Position);
            Assert.True(Vector3.Dot(aim, expectedAim) > 0.9999f);

            float width = cursor.lineRectTransform!.SizeDelta.X;
            // A centred reticle leaves a line of zero length, which has no direction to normalise;
            // width and rotation must still be real numbers.
            Assert.False(float.IsNaN(width));
            Assert.False(float.IsNaN(cursor.lineRectTransform.Transform.Rotation.W));
            bool centred = x == 0.5f && y == 0.5f;
            // On a canvas the reticle's anchored position is its offset from the centre, so its
            // length is what the line must span.
            if (centred) Assert.Equal(0f, width, 4);
            else if (onCanvas) Assert.Equal(cursor.cursorRectTransform!.AnchoredPosition.Length(), width, 2);
            else Assert.True(width > 0f);
        }
    }

    [Fact]
    public void WithoutCameraViewportIsForwardDefault()
    {
        var cursor = new SceneObject("Detached").AddComponent<HUDCursor>();
        cursor.cursorRectTransform = cursor.SceneObject.AddComponent<RectTransform>();
        Assert.Equal(new Vector3(0f, 0f, 1f), cursor.ViewportPosition);
        Assert.Equal(-cursor.Transform.Forward, cursor.AimDirection);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovingTheCursorDoesNotAllocate(bool onCanvas)
    {
        var (host, cursor, _) = Start(onCanvas);
        using (host)
        {
            // The first sweep takes the one-time costs, such as JIT compilation, out of the
            // measurement.
            Sweep(cursor);
            Assert.Equal(0, AllocationMeter.MinBytes(() => Sweep(cursor)));
        }

        static void Sweep(HUDCursor c)
        {
            for (int i = 0; i < 200; i++)
            {
                c.SetViewportPosition(new Vector3(0.3f + i * 0.002f, 0.6f, 0.5f));
                _ = c.AimDirection;
            }
        }
    }
}
