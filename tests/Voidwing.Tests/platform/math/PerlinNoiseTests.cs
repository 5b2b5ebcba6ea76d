/*
 * Checks two-dimensional gradient noise by its properties instead of by stored samples: range,
 * mean, value on lattice points, continuity, repetition and handling of extreme input. The tests
 * share no state, as the noise is a static function of its two coordinates.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class PerlinNoiseTests
{
    [Fact]
    public void Stays_in_range_and_spreads_around_one_half()
    {
        // The limits start reversed so that the first sample replaces both.
        float min = 1f, max = 0f;
        double sum = 0;
        int n = 0;
        for (int i = 0; i < 200; i++)
        {
            for (int j = 0; j < 200; j++)
            {
                // The fractional steps land at varying places within the cells; whole steps would
                // hit only lattice points, where the result is 0.5.
                float v = PerlinNoise.Noise(i * 0.173f - 17f, j * 0.291f + 3f);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                sum += v;
                n++;
            }
        }
        Assert.InRange(sum / n, 0.45, 0.55);
        Assert.True(min < 0.25f && max > 0.75f, $"spread {min}..{max}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-128f, 255f)]
    [InlineData(100000f, 42f)]
    public void Is_one_half_on_lattice_points(float x, float y) => Assert.Equal(0.5f, PerlinNoise.Noise(x, y), 5);

    [Fact]
    public void Is_continuous_across_cell_borders()
    {
        // Walk a diagonal through many cells in small steps: no jumps anywhere.
        const float step = 0.001f;
        // The walk takes x from -5 to 15 and y from -2.5 to 7.5, so it crosses borders on both
        // axes and on both sides of zero.
        float previous = PerlinNoise.Noise(-5f, -2.5f);
        for (int i = 1; i <= 20000; i++)
        {
            float v = PerlinNoise.Noise(-5f + i * step, -2.5f + i * step * 0.5f);
            Assert.True(MathF.Abs(v - previous) < 0.01f, $"jump at step {i}");
            previous = v;
        }
    }

    [Fact]
    public void Is_deterministic_and_safe_for_any_input()
    {
        Assert.Equal(PerlinNoise.Noise(12.34f, -5.67f), PerlinNoise.Noise(12.34f, -5.67f));
        Assert.NotEqual(PerlinNoise.Noise(12.34f, -5.67f), PerlinNoise.Noise(12.35f, -5.67f));
        // Both coordinates are shifted by 256, one up and one down, and the pattern repeats. Three
        // decimals allow for the coarser float fractions at that size.
        Assert.Equal(PerlinNoise.Noise(0.3f, 0.7f), PerlinNoise.Noise(256.3f, -255.3f), 3);
        Assert.Equal(0.5f, PerlinNoise.Noise(float.NaN, 1f));
        Assert.Equal(0.5f, PerlinNoise.Noise(1f, float.NegativeInfinity));
        // These coordinates lie outside the int range, so a plain cast to a cell index could not
        // hold them.
        Assert.InRange(PerlinNoise.Noise(3e9f, -3e9f), 0f, 1f);
    }
}
