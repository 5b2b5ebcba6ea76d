/*
 * Checks colour gradients in both modes, with colour keys and alpha keys evaluated as two separate
 * tracks. The shared helper builds one gradient whose alpha falls while its colour moves from red
 * through green to blue, so a mix-up of the tracks changes the result. Defaults for an empty
 * gradient and colours above 1 are covered last.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class GradientTests
{
    /// <summary>
    /// The colour and alpha keys are both listed out of time order, so each use of this helper also
    /// depends on the gradient sorting them.
    /// </summary>
    private static Gradient RedToBlue(GradientMode mode) => new(
        new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) },
        mode);

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    [InlineData(7f, 0f, 0f, 1f, 0f)]
    public void Blend_interpolates_colour_and_alpha_separately(float t, float r, float g, float b, float a)
    {
        // For t = 0.25 the colour is halfway from red to green, (0.5, 0.5, 0), while alpha is a
        // quarter of the way from 1 to 0, which is 0.75.
        var c = RedToBlue(GradientMode.Blend).Evaluate(t);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(a, c.A, 5);
    }

    [Theory]
    [InlineData(0f, "red", 1f)]
    [InlineData(0.1f, "green", 0f)]
    [InlineData(0.5f, "green", 0f)]
    [InlineData(0.51f, "blue", 0f)]
    [InlineData(1f, "blue", 0f)]
    public void Fixed_mode_holds_each_key_up_to_its_time(float t, string expected, float alpha)
    {
        // The first key at or after t wins: 0.1 already takes green from the key at 0.5, and alpha
        // 0 from the key at 1.
        var c = RedToBlue(GradientMode.Fixed).Evaluate(t);
        var want = expected switch { "red" => Color.Red, "green" => Color.Green, _ => Color.Blue };
        Assert.Equal(want.WithAlpha(alpha), c);
    }

    [Fact]
    public void Empty_and_bright_gradients()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        Assert.Equal(Color.White, new Gradient().Evaluate(float.NaN));

        // Bright colours (above 1) are kept, as a shield's health colour uses them.
        var health = new Gradient(
            new[] { new GradientColorKey(new Color(5f, 1f, 0f), 0f), new GradientColorKey(new Color(0f, 2.5f, 5f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        Assert.Equal(new Color(2.5f, 1.75f, 2.5f, 1f), health.Evaluate(0.5f));
    }
}
