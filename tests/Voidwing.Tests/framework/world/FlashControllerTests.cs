/*
 * Runs a FlashController on a headless host and checks the alpha it writes into the tint colour of
 * its renderers' materials. Host builds one object with a controller and a few quads, and the
 * tests then call Flash or SetLevel, step frames by a known delta and read the result back.
 * Renderers must be listed before the object joins the scene, because the controller fills
 * vfxMaterials from vfxRenderers when it is created.
 */
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class FlashControllerTests
{
    /// <summary>
    /// The alpha of 0.7 differs from the levels the tests set, so a leftover original alpha shows
    /// up, and the three unequal colour channels reveal a swapped or lost one.
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.6f, 0.9f, 0.7f);

    private static HeadlessHost Host(out FlashController flash, float period = 0.1f, int renderers = 2)
    {
        var root = new SceneObject("MuzzleFlash");
        flash = root.AddComponent<FlashController>();
        flash.flashPeriod = period;
        for (int i = 0; i < renderers; i++)
        {
            var renderer = root.CreateChild("Quad" + i).AddComponent<MeshRenderer>();
            var material = new Material("Flash");
            material.SetColor(Material.TintColorName, Tint);
            renderer.SharedMaterial = material;
            flash.vfxRenderers.Add(renderer);
        }
        var made = root;
        return TestScenes.HostWith(scene => scene.Add(made));
    }

    /// <summary>
    /// Takes an index that vfxRenderers and vfxMaterials share. An entry without a renderer holds
    /// null here and would throw.
    /// </summary>
    private static float Alpha(FlashController flash, int index) => flash.vfxMaterials[index]!.GetColor(Material.TintColorName).A;

    [Fact]
    public void Creation_takes_each_renderers_own_instance_and_sets_level_zero()
    {
        using var host = Host(out var flash);
        Assert.Equal(2, flash.vfxMaterials.Count);
        for (int i = 0; i < 2; i++)
        {
            // Same reference, not just equal values: a write through the list must reach the
            // material this renderer draws with.
            Assert.Same(flash.vfxRenderers[i]!.Material, flash.vfxMaterials[i]);
            Assert.Equal(Tint.WithAlpha(0f), flash.vfxMaterials[i]!.GetColor(Material.TintColorName));
        }
        // Minus the 0.1 period, so at time zero a full period already lies behind and no flash is
        // running.
        Assert.Equal(-0.1f, flash.flashStartTime);
        Assert.False(flash.flashStarted);
    }

    [Fact]
    public void Default_flash_fades_from_one_to_zero_over_its_period_then_holds()
    {
        using var host = Host(out var flash);
        int fired = 0;
        flash.onFlash.AddListener(() => fired++);
        host.StepFrame();
        flash.Flash();
        Assert.Equal(1, fired);

        // Each 0.025 step is a quarter of the 0.1 period: curveLocation goes 0.25, 0.5, 0.75 and
        // alpha is one minus that.
        float[] expected = { 0.75f, 0.5f, 0.25f };
        foreach (float alpha in expected)
        {
            host.StepFrame(0.025f);
            Assert.Equal(alpha, Alpha(flash, 0), 3);
            Assert.Equal(alpha, Alpha(flash, 1), 3);
            Assert.Equal(1f - alpha, flash.curveLocation, 3);
        }
        // Takes the total to 0.125, past the 0.1 period, so rounding in the summed steps can't
        // leave the flash just short of its end.
        host.StepFrames(2, 0.025f);
        Assert.False(flash.flashStarted);
        Assert.Equal(1f, flash.curveLocation);
        Assert.Equal(0f, Alpha(flash, 0), 5);
        Assert.Equal(Tint.R, flash.vfxMaterials[0]!.GetColor(Material.TintColorName).R);

        flash.Flash(); // restarts from the beginning
        host.StepFrame(0.025f);
        Assert.Equal(0.75f, Alpha(flash, 0), 3);
    }

    /// <summary>
    /// With time frozen and a zero period, elapsed over period would be 0 / 0, hence the NaN check
    /// below. The curve ends at 0.3 rather than 0 to show that the level comes from the curve's
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(-1f, 0f)]
    public void A_period_of_zero_or_less_ends_at_once_at_the_curve_end_even_with_time_frozen(float period, float timeScale)
    {
        using var host = Host(out var flash, period);
        flash.alphaOverLifetimeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        host.Engine.Time.TimeScale = timeScale;
        flash.Flash();
        host.StepFrame();
        Assert.False(flash.flashStarted);
        Assert.Equal(1f, flash.curveLocation);
        Assert.Equal(0.3f, Alpha(flash, 0), 5);
        Assert.False(float.IsNaN(flash.flashLevel));
    }

    [Fact]
    public void With_time_frozen_a_flash_holds_its_start_level()
    {
        using var host = Host(out var flash);
        host.Engine.Time.TimeScale = 0f;
        // Elapsed time stays 0 through all ten frames, so the curve is read at location 0, where
        // the default one gives 1.
        flash.Flash();
        host.StepFrames(10);
        Assert.True(flash.flashStarted);
        Assert.Equal(0f, flash.curveLocation);
        Assert.Equal(1f, Alpha(flash, 0));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void SetLevel_stores_a_clamped_level_but_writes_the_raw_alpha(float level, float stored)
    {
        using var host = Host(out var flash);
        flash.SetLevel(level);
        Assert.Equal(stored, flash.flashLevel);
        // For 1.5 the field holds 1 while the material gets 1.5, so the two must be checked
        // separately.
        Assert.Equal(level, Alpha(flash, 0));
        Assert.Equal(Tint.WithAlpha(level), flash.vfxMaterials[1]!.GetColor(Material.TintColorName));
    }

    [Fact]
    public void An_empty_renderer_entry_is_skipped_with_indexes_kept()
    {
        var root = new SceneObject("Flash");
        var flash = root.AddComponent<FlashController>();
        var renderer = root.CreateChild("Quad").AddComponent<MeshRenderer>();
        // The null comes first, so dropping it instead of keeping its slot would move the real
        // renderer's material to index 0.
        flash.vfxRenderers.Add(null);
        flash.vfxRenderers.Add(renderer);
        using var host = TestScenes.HostWith(scene => scene.Add(root));
        flash.SetLevel(0.6f);
        Assert.Null(flash.vfxMaterials[0]);
        Assert.Equal(0.6f, renderer.Material.GetColor(Material.TintColorName).A);
    }
}
