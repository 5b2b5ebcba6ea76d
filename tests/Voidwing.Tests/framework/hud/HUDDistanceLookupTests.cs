/*
 * Checks how distances in metres become display text through the lookup's static tables, and how
 * range and resolution settings shape those tables. Start applies the settings, then loads the
 * scene and steps a frame, after which the tests read the static tables and Instance. Since that
 * state is shared across the process, the hosts are disposed of at the end of each hosted test.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

/// <summary>
/// Test classes in one xunit collection do not run in parallel, which keeps the static instance and
/// tables from being replaced in the middle of a test.
/// </summary>
[Collection("statics")]
public class HUDDistanceLookupTests
{
    private static (HeadlessHost host, HUDDistanceLookup lookup) Start(Action<HUDDistanceLookup>? configure = null)
    {
        HUDDistanceLookup lookup = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Distances");
            lookup = obj.AddComponent<HUDDistanceLookup>();
            // Settings go in before the object joins the scene, so they are in place when the
            // tables are built.
            configure?.Invoke(lookup);
            scene.Add(obj);
        });
        host.LoadScene(0);
        host.StepFrames(1);
        return (host, lookup);
    }

    /// <summary>
    /// Values are cut, not rounded: 199.9 stays 199 M and 1250 gives 1.2 KM. Kilometres begin at
    /// 200, and 10000 is already out of range.
    /// </summary>
    [Theory]
    [InlineData(150.7f, "150 M")]
    [InlineData(0f, "0 M")]
    [InlineData(199.9f, "199 M")]
    [InlineData(200f, "0.2 KM")]
    [InlineData(1250f, "1.2 KM")]
    [InlineData(9999f, "9.9 KM")]
    [InlineData(10000f, "OutOfRange")]
    [InlineData(-1f, "OutOfRange")]
    [InlineData(float.NaN, "OutOfRange")]
    [InlineData(float.PositiveInfinity, "OutOfRange")]
    public void LookupWithDefaults(float metres, string expected)
    {
        var (host, lookup) = Start();
        using (host)
        {
            Assert.Same(lookup, HUDDistanceLookup.Instance);
            Assert.Equal(expected, lookup.Lookup(metres));
        }
    }

    [Fact]
    public void ShortRangeShowsOutOfRangeBetweenThresholdAndOneKilometre()
    {
        // A range of 999 holds no whole kilometre, so the kilometre table is empty and 500, above
        // the metre threshold, has no entry.
        var (host, lookup) = Start(l => l.maxRangeInMetres = 999);
        using (host)
        {
            Assert.Empty(HUDDistanceLookup.s_DistanceLookupKilometres);
            Assert.Equal("OutOfRange", lookup.Lookup(500f));
            Assert.Equal("42 M", lookup.Lookup(42f));
        }
    }

    /// <summary>
    /// For 0.3, 1 / 0.3 = 3.33 becomes 3 steps; 1400 m is then 4.2 steps, cut to 4, and 4 / 3 shows
    /// as 1.3 KM. A step of 7 km is held to one entry per kilometre, while zero and negative values
    /// give 1000.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3, "1.3 KM")]
    [InlineData(0f, 1000, null)]
    [InlineData(-5f, 1000, null)]
    [InlineData(7f, 1, "1.0 KM")]
    public void ResolutionIsNormalisedToWholeStepsPerKilometre(float resolution, int entriesPerKm, string? at1400)
    {
        var (host, lookup) = Start(l => { l.kilometreResolution = resolution; l.maxRangeInMetres = 2000; });
        using (host)
        {
            Assert.Equal(entriesPerKm, HUDDistanceLookup.s_NumEntriesPerKilometre);
            Assert.Equal(2 * entriesPerKm, HUDDistanceLookup.s_DistanceLookupKilometres.Count);
            Assert.Equal(1f / entriesPerKm, lookup.kilometreResolution, 6);
            if (at1400 != null) Assert.Equal(at1400, lookup.Lookup(1400f));
        }
    }

    [Fact]
    public void EditedResolutionBecomesAThird()
    {
        var obj = new SceneObject("Detached");
        var lookup = obj.AddComponent<HUDDistanceLookup>();
        lookup.kilometreResolution = 0.3f;
        lookup.OnValidate();
        Assert.Equal(1f / 3f, lookup.kilometreResolution, 6);
    }

    [Fact]
    public void SecondInstanceIsDestroyedAndLookupDoesNotAllocate()
    {
        HUDDistanceLookup first = null!, second = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var a = new SceneObject("A");
            first = a.AddComponent<HUDDistanceLookup>();
            scene.Add(a);
            var b = new SceneObject("B");
            second = b.AddComponent<HUDDistanceLookup>();
            scene.Add(b);
        });
        using (host)
        {
            host.LoadScene(0);
            host.StepFrames(2);
            Assert.Same(first, HUDDistanceLookup.Instance);
            Assert.True(second.SceneObject.IsDestroyed);
            first.Lookup(1234f);
            Assert.Equal(0, AllocationMeter.MinBytes(() =>
            {
                // The distances run from 0 to 11288.7, so the loop passes through metres,
                // kilometres and out of range.
                for (int i = 0; i < 1000; i++) first.Lookup(i * 11.3f);
            }));
        }
    }
}
