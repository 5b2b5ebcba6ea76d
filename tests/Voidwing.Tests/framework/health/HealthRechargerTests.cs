/*
 * Checks how a HealthRecharger refills a damaged part over time and brings back a destroyed one.
 * Setup builds a 200-point part with a recharger on the same object and fixes the frame time, and
 * the tests then hit the part and advance the host's clock. Times are chosen a little before and
 * after each delay, because recharging moves in whole frames.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;
using static Voidwing.Tests.Framework.HealthModel.HealthKit;

namespace Voidwing.Tests.Framework.HealthModel;

public class HealthRechargerTests
{
    private static (HeadlessHost host, Damageable part, HealthRecharger recharger) Setup(Action<HealthRecharger>? setup = null)
    {
        Damageable part = null!;
        HealthRecharger recharger = null!;
        var host = TestScenes.HostWith(scene =>
        {
            part = Part("Shield", Shield, 200f); // no parent: the killing blow deactivates nothing
            recharger = part.SceneObject.AddComponent<HealthRecharger>();
            // Reset runs before the callback, so values the callback sets are not overwritten by
            // it.
            recharger.Reset();
            setup?.Invoke(recharger);
            scene.Add(part.SceneObject);
        });
        // With frames of 0.1 s, a delay is noticed up to a frame late, so the tests keep some
        // distance from the exact moment.
        host.FrameTime = 0.1f;
        host.StepFrame();
        return (host, part, recharger);
    }

    [Fact]
    public void Recharges_at_the_rate_after_the_pause_without_damage_up_to_capacity()
    {
        var (host, part, _) = Setup();
        using var _h = host;
        part.Hit(150f);

        host.StepSeconds(1.85f);
        Assert.Equal(50f, part.CurrentHealth);
        host.StepSeconds(1f);
        // The clock is now 2.85 s past the hit. With a pause of 2 s that leaves about 0.85 s, so
        // health should be near 50 + 85 = 135, and the range absorbs the frame steps.
        Assert.InRange(part.CurrentHealth, 120f, 150f); // about 0.85 s of recharge at 100 per second
        part.Hit(10f); // a new hit starts the pause again
        float afterHit = part.CurrentHealth;
        host.StepSeconds(1.85f);
        Assert.Equal(afterHit, part.CurrentHealth);
        // After the pause, 4.85 - 2 = 2.85 s of recharge would give far more than is missing, so
        // exactly 200 shows the cap at capacity.
        host.StepSeconds(3f);
        Assert.Equal(200f, part.CurrentHealth);
    }

    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 200f)]
    [InlineData(false, false, -1f)] // never comes back
    public void A_destroyed_part_comes_back_after_the_restore_delay(bool restoreAfterDestroyed, bool fullHealth, float expectedHealthAtRestore)
    {
        var (host, part, recharger) = Setup(r => { r.restoreAfterDestroyed = restoreAfterDestroyed; r.restoreFullHealthImmediately = fullHealth; });
        using var _h = host;
        var restoredAt = new List<float>();
        part.onRestored.AddListener(() => restoredAt.Add(part.CurrentHealth));
        part.Hit(500f);
        // No frame runs between the hit and this line, so the recorded time must equal the clock
        // exactly.
        Assert.Equal(host.Engine.Time.Time, recharger.destroyedTime);

        // The two steps bracket the restore delay: still destroyed at 9.8 s, back by 10.3 s.
        host.StepSeconds(9.8f);
        Assert.True(part.Destroyed);
        Assert.Equal(0f, part.CurrentHealth); // no recharge while destroyed
        host.StepSeconds(0.5f);

        if (expectedHealthAtRestore < 0f)
        {
            Assert.True(part.Destroyed);
            Assert.Empty(restoredAt);
            return;
        }
        Assert.False(part.Destroyed);
        // Health is captured inside the event, since recharging may raise it in later frames. One
        // entry also proves a single restore.
        Assert.Equal(new[] { expectedHealthAtRestore }, restoredAt);
    }
}
