/*
 * Checks that a trail's texture offset runs backwards with the ship's speed and wraps at one whole
 * turn. Host builds a moving body with a trail and scroller on a child, and hands back the
 * material instance that the scroller writes to. The tests step the host and read the offset from
 * that material.
 */
using System.Numerics;
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class EffectTrailScrollerTests
{
    private static HeadlessHost Host(Vector3 velocity, float textureScale, out TrailRendererScroller scroller, out Material material)
    {
        var ship = new SceneObject("Ship");
        var body = ship.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        var exhaust = ship.CreateChild("Exhaust");
        var trail = exhaust.AddComponent<TrailRenderer>();
        var shared = new Material("Trail");
        shared.SetTextureScale(Material.MainTextureName, new Vector2(textureScale, 1f));
        trail.SharedMaterial = shared;
        scroller = exhaust.AddComponent<TrailRendererScroller>();
        // Needs the parent's body and the trail in place already, as it finds both by itself.
        scroller.Reset();
        Assert.Same(body, scroller.Rigidbody);
        Assert.Same(trail, scroller.trailRenderer);
        // Read from Material, not SharedMaterial: the scrolling shows on the renderer's own copy.
        material = trail.Material;
        var made = ship;
        var host = TestScenes.HostWith(scene => scene.Add(made));
        // With gravity and drag off, this speed stays constant for the whole run.
        body.Velocity = velocity;
        return host;
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]          // at rest the offset stays at zero
    [InlineData(10f, 0.005f, -0.05f)] // speed x scale x game time
    [InlineData(3.5f, 1f, -0.5f)]     // wraps into (-1, 0]
    [InlineData(4f, 0.5f, 0f)]        // a whole number of turns is zero, not minus zero
    public void Offset_is_the_wrapped_product_of_speed_texture_scale_and_game_time(float speed, float scale, float expected)
    {
        using var host = Host(new Vector3(0f, 0f, speed), scale, out var scroller, out var material);
        // Four steps of 0.25 s make exactly 1 s, so the offset is minus speed times scale, less
        // whole turns: 3.5 becomes -0.5.
        host.StepFrames(4, 0.25f);
        Assert.Equal(1f, scroller.Time.Time, 4);
        Vector2 offset = material.GetTextureOffset(Material.MainTextureName);
        Assert.Equal(expected, offset.X, 3);
        Assert.Equal(0f, offset.Y);
        Assert.InRange(offset.X, -1f, 0f);
        // Equality treats -0 and 0 alike, so the sign has to be checked separately.
        Assert.False(float.IsNegative(offset.X) && offset.X == 0f);
    }

    [Fact]
    public void A_missing_body_or_trail_leaves_the_offset_alone()
    {
        using var log = Log.Capture();
        using var host = Host(new Vector3(0f, 0f, 5f), 1f, out var scroller, out var material);
        // A recognisable value, so that a reset to zero would show as well as a scroll.
        material.SetTextureOffset(Material.MainTextureName, new Vector2(0.3f, 0.1f));
        // The missing part tried here is the body; the trail stays.
        scroller.Rigidbody = null;
        host.StepFrames(3);
        Assert.Equal(new Vector2(0.3f, 0.1f), material.GetTextureOffset(Material.MainTextureName));
        Assert.Empty(log.Errors);
    }
}
