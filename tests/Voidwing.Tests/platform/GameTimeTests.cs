/*
 * Checks that GameTime stays accurate however long a game runs. DriveFrame works the clock without
 * an engine, which makes tens of millions of frames affordable and lets a test start at any age.
 * The last test uses a full host to show that waits and delayed destroys also work at large times.
 * The danger is rounding: near 600,000 s neighbouring floats are 0.0625 s apart, so adding a frame
 * of 1/60 s to a float clock would leave it unchanged.
 */
using System.Collections;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class GameTimeTests
{
    private const double SecondsPerHour = 3600.0;

    /// <summary>Runs the engine's clock arithmetic alone: the frame advance and the fixed-step loop.</summary>
    private static void DriveFrame(GameTime time, float frameSeconds)
    {
        time.BeginFrame(frameSeconds);
        int steps = 0;
        // The loop takes every fixed step that is due after the frame advance; the step counter
        // starts again at 0 each frame.
        while (time.TryBeginFixedStep(ref steps)) { }
    }

    [Fact]
    public void Forty_million_frames_keep_game_time_exact_to_a_millisecond_per_hour_and_the_step_rate_steady()
    {
        const int Frames = 40_000_000;
        var time = new GameTime();
        var random = new Random(11);
        const int TickBits = 30;
        // Whole ticks add up without rounding, which gives an exact reference for the clock under
        // test.
        long exactTicks = 0;
        double worstErrorPerHour = 0;
        for (int frame = 1; frame <= Frames; frame++)
        {
            // Frame times jitter between 1/120 s and 1/30 s; every float in that range is a whole number of 2^-30 s.
            float dt = 1f / 120f + (float)random.NextDouble() * (1f / 30f - 1f / 120f);
            DriveFrame(time, dt);
            // Scaling by a power of two is exact in double, so the cast to long drops nothing.
            exactTicks += (long)((double)dt * (1L << TickBits));
            if (frame % 1_000_000 == 0)
            {
                double exact = exactTicks / (double)(1L << TickBits);
                // The permitted error grows with play time; below one hour the divisor stays at 1.
                worstErrorPerHour = Math.Max(worstErrorPerHour, Math.Abs(time.TimeAsDouble - exact) / Math.Max(1.0, exact / SecondsPerHour));
                // The fixed clock may trail the frame clock by up to one step but not run ahead of
                // it.
                Assert.InRange(time.FixedTimeAsDouble, exact - time.FixedDeltaTime, exact + 1e-6);
            }
        }
        double total = exactTicks / (double)(1L << TickBits);
        // Frames average about 1/48 s, so the run covers roughly 833,000 s, or 231 hours.
        Assert.True(total > 100 * SecondsPerHour);
        Assert.True(worstErrorPerHour < 0.001, "game time off by " + worstErrorPerHour + " s per hour");
        Assert.Equal(total, time.UnscaledTimeAsDouble, 1e-3 * total / SecondsPerHour);
        long expectedSteps = (long)Math.Floor(total / (double)time.FixedDeltaTime);
        // One step either way allows for a total that ends right at a step boundary.
        Assert.InRange(time.FixedStepCount, expectedSteps - 1, expectedSteps + 1);
        Assert.Equal(Frames, time.FrameCount);
    }

    /// <summary>
    /// From 524,288 (2 to the power 19) on, floats are 1/16 s apart, more than a frame; at
    /// 2,000,000 the gap is 1/8 s.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(36_000.0)]
    [InlineData(524_288.0)]
    [InlineData(2_000_000.0)]
    public void A_second_of_frames_is_a_second_of_game_time_and_fifty_steps_at_any_age(double start)
    {
        var time = new GameTime { TimeAsDouble = start, FixedTimeAsDouble = start, UnscaledTimeAsDouble = start };
        int stepsBefore = time.FixedStepCount;
        for (int i = 0; i < 60; i++) DriveFrame(time, 1f / 60f);
        // The clock is fed the float nearest to 1/60, so the expected sum uses that same value.
        Assert.Equal(start + 60 * (double)(1f / 60f), time.TimeAsDouble, 1e-9);
        // Steps of 0.02 s fit 50 times into one second, wherever the clock started.
        Assert.Equal(50, time.FixedStepCount - stepsBefore);
        Assert.True(time.Time > (float)start);
    }

    [Fact]
    public void The_rounded_float_accessors_follow_the_double_clock()
    {
        var time = new GameTime();
        for (int i = 0; i < 90; i++) DriveFrame(time, 1f / 60f);
        Assert.Equal((float)time.TimeAsDouble, time.Time);
        Assert.Equal((float)time.FixedTimeAsDouble, time.FixedTime);
        Assert.Equal((float)time.UnscaledTimeAsDouble, time.UnscaledTime);
        Assert.Equal(1.5f, time.Time, 5);
        // 90 frames at 1/60 s make 1.5 s, which holds 75 steps of 0.02 s.
        Assert.Equal(75, time.FixedStepCount);
    }

    private sealed class Waiter : Component
    {
        public int Finished;

        protected internal override void Start() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(3f);
            Finished++;
        }
    }

    [Fact]
    public void Waits_and_timed_destroys_still_end_after_the_float_clock_would_have_frozen()
    {
        Waiter waiter = null!;
        SceneObject doomed = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            waiter = scene.CreateObject("W").AddComponent<Waiter>();
            doomed = scene.CreateObject("Doomed");
        });
        var time = host.Engine.Time;
        time.TimeAsDouble = time.FixedTimeAsDouble = 600_000.0;
        // The waiter starts in this frame, after the clocks have jumped; had it started earlier,
        // its wait would already be over.
        host.StepFrame();
        host.Engine.Destroy(doomed, 2f);
        Assert.Equal(0, waiter.Finished);

        // 2.5 s is past the destroy delay of 2 s but short of the 3 s wait; the next 0.6 s takes
        // the total to 3.1 s and ends the wait.
        host.StepSeconds(2.5f);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(0, waiter.Finished);
        host.StepSeconds(0.6f);
        Assert.Equal(1, waiter.Finished);
        // A finished routine must also leave the scheduler.
        Assert.Equal(0, host.Engine.Routines.Count);
        Assert.InRange(time.TimeAsDouble, 600_003.0, 600_003.2);
    }
}
