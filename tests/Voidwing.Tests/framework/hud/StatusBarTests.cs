/*
 * Runs HUD widgets in a headless host and checks what they show: a health bar, a speed display and
 * a target box. A test builds its scene in a callback and hands the components out through
 * captured locals. It then loads the scene and steps frames, so that the widgets have updated
 * before their values are read. The using block disposes the host once the assertions are done.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

/// <summary>
/// xUnit runs test classes of the same collection one after another, which matters for tests that
/// share process-wide state.
/// </summary>
[Collection("statics")]
public class StatusBarTests
{
    /// <summary>
    /// The fill is current health over capacity: 40 / 100 = 0.4. The 0 / 0 row must give 0, where a
    /// plain float division would yield NaN.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 0.4f)]
    [InlineData(0f, 0f, 0f)]
    public void HealthBarShowsTheFractionOfItsType(float starting, float current, float expected)
    {
        var hull = new HealthType("Hull");
        HealthFillBarController bar = null!;
        Damageable damageable = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            var health = ship.AddComponent<Health>();
            damageable = ship.CreateChild("Hull").AddComponent<Damageable>();
            damageable.healthType = hull;
            damageable.healthCapacity = starting;
            damageable.startingHealth = starting;
            scene.Add(ship);
            var barObj = new SceneObject("Bar");
            bar = barObj.AddComponent<HealthFillBarController>();
            bar.barFill = barObj.AddComponent<Image>();
            bar.health = health;
            // The damageable and the bar hold the same HealthType instance, which ties this bar to
            // the hull's health.
            bar.HealthType = hull;
            scene.Add(barObj);
        });
        using (host)
        {
            host.LoadScene(0);
            host.StepFrames(1);
            damageable.SetHealth(current);
            // The bar is read after one more frame, so that its update has seen the new health.
            host.StepFrames(1);
            Assert.Equal(expected, bar.barFill!.FillAmount, 4);
            bar.Hide();
            Assert.False(bar.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Zero movement forces leave no top speed to divide by, yet the fill must be a plain 0.
    /// Gravity is off so that the body stays at rest and the text reads "0".
    /// </summary>
    [Fact]
    public void SpeedDisplayWithZeroMaximumShowsAnEmptyBar()
    {
        HUDSpeedDisplayController display = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            var body = ship.AddComponent<Rigidbody>();
            body.UseGravity = false;
            var engines = ship.AddComponent<VehicleEngines3D>();
            engines.maxMovementForces = Vector3.Zero;
            display = ship.AddComponent<HUDSpeedDisplayController>();
            display.engines = engines;
            display.rBody = body;
            display.img = ship.AddComponent<Image>();
            // Starting full proves that the display itself wrote the 0 read later.
            display.img.FillAmount = 1f;
            display.speedText = ship.CreateChild("Speed").AddComponent<Text>();
            scene.Add(ship);
        });
        using (host)
        {
            host.LoadScene(0);
            host.StepFrames(2);
            Assert.Equal(0f, display.img!.FillAmount);
            Assert.Equal("0", display.speedText!.Value);
        }
    }

    /// <summary>
    /// The box is given no reference to the lookup, so it has to find the one in the scene.
    /// </summary>
    [Fact]
    public void TargetBoxReadsTheSceneDistanceLookup()
    {
        HUDTargetBox box = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var distances = new SceneObject("Distances");
            distances.AddComponent<HUDDistanceLookup>();
            scene.Add(distances);
            var boxObj = new SceneObject("Box");
            box = boxObj.AddComponent<HUDTargetBox>();
            box.distanceText = boxObj.AddComponent<KovText>();
            box.distanceText.textWidget = boxObj.AddComponent<Text>();
            scene.Add(boxObj);
        });
        using (host)
        {
            host.LoadScene(0);
            host.StepFrames(1);
            // 1250 shows as 1.2 and not 1.3, so the half is not rounded up here; 12 stays in whole
            // metres.
            box.SetDistance(1250f);
            Assert.Equal("1.2 KM", box.distanceText!.Text);
            box.SetDistance(12f);
            Assert.Equal("12 M", box.distanceText.Text);
        }
    }
}
