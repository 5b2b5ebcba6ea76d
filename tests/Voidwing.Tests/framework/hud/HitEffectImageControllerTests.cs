/*
 * Tests the overlay image that flashes in the colour of the health type that was hit. Rig builds a
 * ship carrying the flash controller, a damageable child and a separate overlay image, then loads
 * the scene and steps it. Tests start flashes either by calling ShowEffect or by raising the
 * damageable's onDamaged event, step the host to advance time, and read the image colour and the
 * count of running flashes.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class HitEffectImageControllerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// These fields are filled inside the scene callback, which is why they are not readonly: a
        /// lambda cannot assign readonly fields. They refer to the objects of the latest scene
        /// built.
        /// </summary>
        public HitEffectImageController Flash = null!;
        public Damageable Hull = null!;
        public Image Image = null!;

        public Rig(float animationTime)
        {
            Host = TestScenes.HostWith(scene =>
            {
                var ship = new SceneObject("Ship");
                Flash = ship.AddComponent<HitEffectImageController>();
                Flash.animationTime = animationTime;
                // Linear ramps: intensity = relative damage; fade from 1 at t = 0 to 0 at t = 1.
                Flash.damageEffectCurve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
                Flash.colorAmountAnimationCurve = new AnimationCurve(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
                Hull = ship.CreateChild("Hull").AddComponent<Damageable>();
                Image = new SceneObject("Overlay").AddComponent<Image>();
                Flash.hitEffectImage = Image;
                scene.Add(ship);
                scene.Add(Image.SceneObject);
            });
            // The scene is loaded and stepped before a test gets the rig, so a test can expect an
            // idle, fully transparent overlay at its start.
            Host.LoadScene(0);
            Host.StepFrames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    private static readonly HealthType Red = new("Hull") { m_Color = new Color(1f, 0f, 0f, 1f) };
    private static readonly HealthType Blue = new("Shield") { m_Color = new Color(0f, 0f, 1f, 1f) };

    [Fact]
    public void SecondHitTakesOverColourAndStrongerFlashWins()
    {
        using var rig = new Rig(1f);
        Assert.Equal(0f, rig.Image.Color.A);
        rig.Flash.ShowEffect(Red, 1000f, Vector3.Zero, null, null);
        rig.Host.StepSeconds(0.5f);
        float firstAlone = rig.Image.Color.A;
        // Halfway through a one-second linear fade about half the strength is left. The wide range
        // leaves room for frame timing.
        Assert.InRange(firstAlone, 0.2f, 0.8f);

        rig.Flash.ShowEffect(Blue, 1000f, Vector3.Zero, null, null);
        rig.Host.StepFrames(1);
        var c = rig.Image.Color;
        // Red must be exactly zero: the newer hit replaces the colour and does not blend with the
        // flash still fading.
        Assert.Equal(0f, c.R);
        Assert.True(c.B > firstAlone, "the fresh flash is the strongest");
        Assert.True(c.B <= 1.0001f, "intensities do not add");
        Assert.Equal(2, rig.Flash.RunningFlashes);

        // Both flashes last one second, so 1.2 seconds outlasts the newer one as well and the
        // overlay must return to zero alpha.
        rig.Host.StepSeconds(1.2f);
        Assert.Equal(0, rig.Flash.RunningFlashes);
        Assert.Equal(0f, rig.Image.Color.A, 3);
    }

    [Fact]
    public void DamageEventsFlashAndZeroDurationGivesNoNaN()
    {
        // A duration of zero would make elapsed time divided by duration 0 / 0, which is NaN and
        // would spread into the image colour.
        using var rig = new Rig(0f);
        rig.Hull.healthType = Red;
        rig.Hull.onDamaged.Invoke(500f, Vector3.Zero, null, null);
        rig.Host.StepFrames(1);
        var c = rig.Image.Color;
        Assert.False(float.IsNaN(c.R) || float.IsNaN(c.A));
        Assert.Equal(0, rig.Flash.RunningFlashes);

        rig.Flash.Disconnect(rig.Hull);
        rig.Hull.onDamaged.Invoke(500f, Vector3.Zero, null, null);
        // No frame is stepped between the event and this count, so a flash started by it would
        // have had no update in which to expire.
        Assert.Equal(0, rig.Flash.RunningFlashes);
    }

    [Fact]
    public void SteadyFlashingDoesNotAllocate()
    {
        using var rig = new Rig(0.5f);
        // These rounds take the same path as the measured ones, so first-use work such as growing
        // a list happens before allocation is counted.
        for (int i = 0; i < 10; i++) { rig.Flash.ShowEffect(Red, 100f, Vector3.Zero, null, null); rig.Host.StepFrames(1); }
        Assert.Equal(0, AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++) { rig.Flash.ShowEffect(Red, 100f, Vector3.Zero, null, null); rig.Host.StepFrames(1); }
        }));
    }
}
