/*
 * Checks the seeded random generator: repeatable sequences, the mapping from raw bits to the unit
 * interval, float and int ranges, and draws of directions, points and rotations. Except for the
 * unseeded case, the tests use fixed seeds, so even the statistical checks give the same outcome
 * on each run. A change to the algorithm or to the number of values a draw consumes changes those
 * samples, and the statistical limits then have to hold for the new sequence.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class RandomSourceTests
{
    [Fact]
    public void Same_seed_same_sequence_and_reseeding_restarts_it()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        var c = new RandomSource(1235);
        // ToArray fixes the values; a lazy sequence would draw new numbers from the generator each
        // time it was compared.
        var first = Enumerable.Range(0, 50).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => c.NextUInt()));

        a.SetSeed(1234);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.NextUInt()));

        var unseeded = new RandomSource();
        // An unseeded source exposes the seed it chose, which is enough to replay its draws.
        var replay = new RandomSource(unseeded.Seed);
        Assert.Equal(unseeded.Range(0, 1000000), replay.Range(0, 1000000));
    }

    [Fact]
    public void Unit_mapping_reaches_both_ends()
    {
        Assert.Equal(0f, RandomSource.UnitFromBits(0u));
        // Low bits alone still map to exactly 0, while all bits set must give exactly 1, so both
        // ends are reachable.
        Assert.Equal(0f, RandomSource.UnitFromBits(0xFFu));
        Assert.Equal(1f, RandomSource.UnitFromBits(uint.MaxValue));
        Assert.True(RandomSource.UnitFromBits(0x80000000u) is > 0.49f and < 0.51f);
    }

    [Theory]
    [InlineData(2.5f, 2.5f, 2.5f, 2.5f)]
    [InlineData(-1f, 3f, -1f, 3f)]
    [InlineData(3f, -1f, -1f, 3f)]
    [InlineData(float.NaN, 4f, 0f, 4f)]
    [InlineData(float.NegativeInfinity, float.PositiveInfinity, float.MinValue, float.MaxValue)]
    [InlineData(-float.MaxValue, float.MaxValue, float.MinValue, float.MaxValue)]
    public void Float_range_stays_within_its_bounds(float min, float max, float lo, float hi)
    {
        // The cases cover equal bounds, swapped bounds, NaN taken as 0, and infinities cut to the
        // largest finite values. For the full float span max - min overflows to infinity, so the
        // range cannot be computed from that difference in float.
        var random = new RandomSource(7);
        for (int i = 0; i < 2000; i++)
        {
            float v = random.Range(min, max);
            Assert.True(v >= lo && v <= hi && float.IsFinite(v), $"{v} outside [{lo}, {hi}]");
        }
    }

    [Theory]
    [InlineData(5, 5, 5, 5)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(-2, 3, -2, 2)]
    [InlineData(5, 2, 3, 5)]
    public void Int_range_covers_exactly_its_values(int min, int maxExclusive, int lo, int hi)
    {
        var random = new RandomSource(11);
        var seen = new HashSet<int>();
        // The first bound is included and the second is not, even when they are reversed: (5, 2)
        // gives 5, 4 and 3. With at most five values, 2000 draws are ample to see each one.
        for (int i = 0; i < 2000; i++) seen.Add(random.Range(min, maxExclusive));
        Assert.Equal(Enumerable.Range(lo, hi - lo + 1).ToHashSet(), seen);
    }

    [Fact]
    public void Int_range_handles_the_full_span_and_is_even()
    {
        var random = new RandomSource(3);
        // The span is 4294967295, too large for an int. The loop only checks that drawing from it
        // does not throw.
        for (int i = 0; i < 100; i++) random.Range(int.MinValue, int.MaxValue);
        Assert.Equal(int.MaxValue, random.Range(int.MaxValue, int.MaxValue));

        var counts = new int[6];
        for (int i = 0; i < 60000; i++) counts[random.Range(0, 6)]++;
        // Each face is expected 10000 times with a standard deviation of about 91, so the limits
        // are more than six deviations wide.
        Assert.All(counts, c => Assert.InRange(c, 9400, 10600));
    }

    [Fact]
    public void Geometric_draws_have_their_shape()
    {
        var random = new RandomSource(99);
        Vector3 sum = Vector3.Zero;
        int insideHalf = 0;
        for (int i = 0; i < 4000; i++)
        {
            var on = random.OnUnitSphere;
            Assert.Equal(1f, on.Length(), 4);
            sum += on;
            // Each read of the property makes a new draw, so the point is kept in a local to test
            // the same one twice.
            var inside = random.InsideUnitSphere;
            Assert.True(inside.Length() <= 1.0001f);
            if (inside.Length() < 0.5f) insideHalf++;
            Assert.True(random.InsideUnitCircle.Length() <= 1.0001f);
            var q = random.RotationUniform;
            Assert.Equal(1f, q.Length(), 4);
            Assert.True(VectorMath.IsFinite(Vector3.Transform(VectorMath.Forward, q)));
        }
        // The mean of 4000 unbiased unit vectors has a length of roughly 1 / sqrt(4000) = 0.016,
        // well under the limit.
        Assert.True((sum / 4000f).Length() < 0.06f, "directions are not biased");
        // A uniform ball has 1/8 of its volume inside half the radius.
        Assert.InRange(insideHalf / 4000f, 0.1f, 0.15f);
    }
}
