/*
 * Checks that a light's intensity is the curve value times maxIntensity while its animator plays,
 * ends, restarts or has no time to run. Host builds one object with both components, and the tests
 * then step frames or switch the object off and on, which starts the animation again. With the
 * default maximum of 2, Fade takes the light from 2 down to 0.5.
 */
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class EffectLightAnimatorTests
{
    private static HeadlessHost Host(out LightAnimator animator, float length, AnimationCurve? curve = null, float maxIntensity = 2f)
    {
        var root = new SceneObject("Explosion");
        var light = root.AddComponent<Light>();
        light.Type = LightType.Point;
        animator = root.AddComponent<LightAnimator>();
        animator.m_Light = light;
        animator.animationLength = length;
        animator.maxIntensity = maxIntensity;
        // A null curve leaves the component's own default in place.
        if (curve != null) animator.intensityCurve = curve;
        var made = root;
        return TestScenes.HostWith(scene => scene.Add(made));
    }

    /// <summary>
    /// The value at t is 1 - 0.75t, so 0.8125 at a quarter and 0.625 at half.
    /// </summary>
    private static readonly AnimationCurve Fade = AnimationCurve.Linear(0f, 1f, 1f, 0.25f);

    [Fact]
    public void Plays_the_curve_over_its_length_then_holds_the_end_value_and_restarts_on_enable()
    {
        using var host = Host(out var animator, 1f, Fade);
        var light = animator.m_Light!;
        // Already playing before the test steps a frame.
        Assert.True(animator.animationStarted);

        (float seconds, float intensity)[] steps = { (0.25f, 2f * 0.8125f), (0.25f, 2f * 0.625f), (0.25f, 2f * 0.4375f) };
        foreach (var (seconds, intensity) in steps)
        {
            host.StepFrame(seconds);
            Assert.Equal(intensity, light.Intensity, 3);
        }
        // Two more quarters bring the total to 1.25 s, past the end of the 1 s animation.
        host.StepFrames(2, 0.25f);
        Assert.False(animator.animationStarted);
        Assert.Equal(0.5f, light.Intensity, 5);

        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        Assert.True(animator.animationStarted);
        // Matches the very first step, so time counts from the moment of enabling.
        host.StepFrame(0.25f);
        Assert.Equal(2f * 0.8125f, light.Intensity, 3);
    }

    /// <summary>
    /// At time scale 0 no time passes, so completion cannot wait for elapsed time to grow. The
    /// length 1e-7 must count as zero too.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 1f)]
    [InlineData(1e-7f, 0f)]
    public void A_length_of_zero_or_less_is_complete_at_once_even_with_time_frozen(float length, float timeScale)
    {
        using var host = Host(out var animator, length, Fade);
        host.Engine.Time.TimeScale = timeScale;
        // The animation began under normal time when the host was made; off and on starts it again
        // under the new scale.
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        host.StepFrame();
        Assert.False(animator.animationStarted);
        Assert.Equal(0.5f, animator.m_Light!.Intensity, 5);
    }

    [Fact]
    public void With_time_frozen_the_light_holds_the_start_of_its_curve()
    {
        using var host = Host(out var animator, 1f, Fade);
        host.Engine.Time.TimeScale = 0f;
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        host.StepFrames(5);
        Assert.True(animator.animationStarted);
        // The curve starts at 1, so the light stays at 2 x 1.
        Assert.Equal(2f, animator.m_Light!.Intensity, 5);
    }

    [Fact]
    public void The_default_curve_is_constant_one()
    {
        using var host = Host(out var animator, 1f, curve: null, maxIntensity: 3f);
        host.StepSeconds(0.5f);
        Assert.Equal(3f, animator.m_Light!.Intensity, 5);
    }
}
