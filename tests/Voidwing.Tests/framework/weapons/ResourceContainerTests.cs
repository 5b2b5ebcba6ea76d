/*
 * Exercises ResourceContainer and ResourceHandler by stepping a headless host in quarter-second
 * frames and checking amounts and events. Make builds a scene with one container, lets the test
 * configure it before the object joins the scene, and records onEmpty and onFilled together with
 * the amount read at that moment. Tests then change the amount through the continuous rate, by
 * direct calls, or through a handler's Ready and Implement pair. The recorded strings therefore
 * pin down the order of events and whether the new amount was already stored when listeners ran.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class ResourceContainerTests
{
    /// <summary>
    /// A quarter second is exact in binary, so a 2 s pause is 8 whole frames and results such as 10
    /// - 25 * 0.25 = 3.75 compare without a tolerance.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>A host whose scene holds one container configured by the caller before creation.</summary>
    private static (HeadlessHost host, ResourceContainer container, List<string> events) Make(Action<ResourceContainer> configure)
    {
        // The scene callback assigns this, so HostWith has to run the callback before it returns;
        // the tuple below relies on that.
        ResourceContainer? made = null;
        var events = new List<string>();
        var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Gun");
            made = obj.AddComponent<ResourceContainer>();
            // Configuration and listeners both come before scene.Add, so the container starts with
            // the caller's values and an event raised during creation would be recorded.
            configure(made);
            made.onEmpty.AddListener(() => events.Add("empty@" + made.currentAmount));
            made.onFilled.AddListener(() => events.Add("filled@" + made.currentAmount));
            scene.Add(obj);
        });
        // Sets the length of the frames stepped without an explicit time.
        host.FrameTime = Frame;
        return (host, made!, events);
    }

    /// <summary>
    /// The start amount is clamped to 0..capacity: 150 of 100 becomes 100 and -5 becomes 0. Landing
    /// on a bound this way is not a transition, so no event is expected.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 100f)]
    [InlineData(-5f, 100f, 0f)]
    [InlineData(40f, 100f, 40f)]
    public void Creation_clamps_the_start_amount_and_fires_nothing(float start, float capacity, float expected)
    {
        var (host, c, events) = Make(c => { c.startAmount = start; c.capacity = capacity; c.changeRate = 0f; });
        using (host)
        {
            Assert.Equal(expected, c.currentAmount);
            Assert.Empty(events);
        }
    }

    [Fact]
    public void Draining_reaches_zero_in_the_crossing_frame_fires_empty_once_and_stays()
    {
        // The rate is per second, so each frame takes 6.25. The second frame would give 3.75 -
        // 6.25 = -2.5, which is clamped to 0.
        var (host, c, events) = Make(c => { c.startAmount = 10f; c.changeRate = -25f; });
        using (host)
        {
            host.StepFrame(); // 10 - 6.25
            Assert.Equal(3.75f, c.currentAmount);
            Assert.Empty(events);
            host.StepFrame(); // crosses zero
            Assert.Equal(0f, c.currentAmount);
            Assert.Equal(new[] { "empty@3.75" }, events); // listeners read the old amount
            host.StepFrames(8);
            Assert.Equal(0f, c.currentAmount);
            Assert.Single(events);
        }
    }

    [Fact]
    public void Refilling_fires_filled_on_the_transition_only()
    {
        // Each frame adds 6.25, so the second would reach 102.5 and is clamped to the default
        // capacity of 100. The three frames after it stay full and raise nothing.
        var (host, c, events) = Make(c => { c.startAmount = 90f; c.changeRate = 25f; });
        using (host)
        {
            host.StepFrame(); // 96.25
            Assert.Empty(events);
            host.StepFrames(4);
            Assert.Equal(100f, c.currentAmount);
            Assert.Equal(new[] { "filled@96.25" }, events);
        }
    }

    [Fact]
    public void Emptied_pause_refuses_draws_then_fills_at_once()
    {
        var (host, c, events) = Make(c => { c.startAmount = 5f; c.changeRate = 10f; c.emptiedPause = 2f; });
        using (host)
        {
            var draw = new ResourceHandler { resourceContainer = c, unitResourceChange = -1f };
            // Reaching exactly zero counts as emptying and starts the 2 s pause, although the
            // positive rate would refill the container on the next frame.
            c.AddRemove(-5f);
            Assert.True(c.pausing);
            for (int i = 0; i < 7; i++)
            {
                host.StepFrame(); // 1.75 s of the 2 s pause
                Assert.Equal(0f, c.currentAmount); // no continuous change while pausing
                Assert.False(draw.Ready(1));
                // Even a change of zero is refused during a pause.
                Assert.False(c.CanAddRemove(0f));
            }
            c.Fill();
            Assert.Equal(0f, c.currentAmount); // Fill is ignored while pausing
            // The eighth frame completes 2 s; the container then jumps to capacity instead of
            // gaining the 2.5 that one frame of the rate would give.
            host.StepFrame();
            Assert.False(c.pausing);
            Assert.Equal(100f, c.currentAmount);
            // AddRemove raises empty before it stores the 0, so 5 is read; the fill that ends the
            // pause stores 100 before raising filled.
            Assert.Equal(new[] { "empty@5", "filled@100" }, events);
            Assert.True(draw.Ready(1));
        }
    }

    [Fact]
    public void Emptied_pause_without_refill_flag_resumes_the_continuous_change()
    {
        var (host, c, _) = Make(c => { c.startAmount = 0f; c.changeRate = 4f; c.emptiedPause = 0.5f; c.fillToCapacityAfterEmptiedPause = false; });
        using (host)
        {
            // Emptying a container that is already at zero still starts the pause.
            c.Empty();
            host.StepFrames(2); // the pause ends on the second frame
            Assert.False(c.pausing);
            Assert.Equal(0f, c.currentAmount);
            // The frame that ended the pause added nothing; this one adds 4 * 0.25 = 1.
            host.StepFrame();
            Assert.Equal(1f, c.currentAmount, 4);
        }
    }

    [Fact]
    public void Both_pauses_with_both_flags_alternate_between_full_and_empty()
    {
        var (host, c, events) = Make(c =>
        {
            c.startAmount = 50f; c.changeRate = 0f;
            c.filledPause = 0.5f; c.emptyAfterFilledPause = true;
            c.emptiedPause = 0.5f; c.fillToCapacityAfterEmptiedPause = true;
        });
        using (host)
        {
            // Fill raises the first event and starts a 0.5 s pause. Each pause lasts two frames,
            // so eight frames give four more flips and five events in all.
            c.Fill();
            host.StepFrames(8);
            Assert.Equal(new[] { "filled@100", "empty@0", "filled@100", "empty@0", "filled@100" }, events);
        }
    }

    /// <summary>
    /// Both bounds are inclusive: 4 - 4 = 0 and 96 + 4 = 100 are allowed, while 4 - 5 and 96 + 5
    /// are refused. NaN is refused as well.
    /// </summary>
    [Theory]
    [InlineData(4f, -5f, false)]
    [InlineData(4f, -4f, true)]
    [InlineData(96f, 5f, false)]
    [InlineData(96f, 4f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(50f, float.NaN, false)]
    public void CanAddRemove_refuses_overflow_and_underflow(float amount, float change, bool expected)
    {
        var (host, c, _) = Make(c => { c.startAmount = amount; c.changeRate = 0f; });
        using (host)
        {
            Assert.Equal(expected, c.CanAddRemove(change));
            // Setting the flag directly makes the pause the sole reason for refusing the changes
            // that were accepted just above.
            c.pausing = true;
            Assert.False(c.CanAddRemove(change));
        }
    }

    [Fact]
    public void AddRemove_clamps_and_fills_and_the_integer_forms_truncate()
    {
        var (host, c, events) = Make(c => { c.startAmount = 50f; c.changeRate = 0f; });
        using (host)
        {
            // 1050 is clamped to 100, and the listener still reads the 50 from before the call.
            c.AddRemove(1000f);
            Assert.Equal(100f, c.currentAmount);
            Assert.Equal(new[] { "filled@50" }, events);
            c.AddRemove(-1000);
            Assert.Equal(0f, c.currentAmount);
            // Assigned directly to get a fraction: 2.9 counts as 2 whole units, not as 3 by
            // rounding.
            c.currentAmount = 2.9f;
            Assert.Equal(2, c.CurrentAmountInteger);
            Assert.True(c.HasAmount(2));
            Assert.False(c.HasAmount(3));
            // A NaN change leaves the amount as it was instead of spreading into it.
            c.AddRemove(float.NaN);
            Assert.Equal(2.9f, c.currentAmount);
        }
    }

    [Fact]
    public void Fill_on_a_full_container_fires_again_and_restarts_the_filled_pause()
    {
        var (host, c, events) = Make(c => { c.changeRate = 0f; c.filledPause = 1f; });
        using (host)
        {
            // Moves game time to 1 s, so the recorded pause start differs from a field left at
            // zero.
            host.StepFrames(4);
            c.Fill();
            Assert.True(c.pausing);
            Assert.Equal(1f, c.pauseStartTime);
            host.StepFrames(4); // pause over at 2 s
            Assert.False(c.pausing);
            // Fill raises filled even when there is nothing to add, so the two calls give two
            // events, each with a new pause start.
            c.Fill();
            Assert.Equal(2f, c.pauseStartTime);
            Assert.Equal(2, events.Count);
        }
    }

    [Fact]
    public void A_listener_that_refills_on_empty_keeps_its_change()
    {
        var (host, c, _) = Make(c => { c.startAmount = 30f; c.changeRate = 0f; });
        using (host)
        {
            // AddRemove raises onEmpty before storing its clamped 0, so this Fill runs inside the
            // outer call. The outer call must not write 0 over the 100 afterwards.
            c.onEmpty.AddListener(c.Fill);
            c.AddRemove(-50f);
            Assert.Equal(100f, c.currentAmount);
        }
    }

    [Fact]
    public void Consuming_handler_empties_an_insufficient_container_only_when_asked()
    {
        var (host, c, events) = Make(c => { c.startAmount = 3f; c.changeRate = 0f; c.emptiedPause = 1f; });
        using (host)
        {
            var lenient = new ResourceHandler { resourceContainer = c, unitResourceChange = -2f, setEmptyWhenInsufficient = false };
            // Two units need 4 and only 3 are held. With the flag off, a refusal leaves the amount
            // untouched.
            Assert.False(lenient.Ready(2));
            Assert.Equal(3f, c.currentAmount);

            // setEmptyWhenInsufficient keeps its default here, and that default makes a refused
            // Ready empty the container. Ready is therefore not a pure query: it can change the
            // amount and start a pause.
            var shot = new ResourceHandler { resourceContainer = c, unitResourceChange = -2f };
            Assert.True(shot.Ready(1));
            shot.Implement(1);
            Assert.Equal(1f, c.currentAmount);
            Assert.False(shot.Ready(1)); // 1 left, 2 needed: the magazine is emptied and reloads
            Assert.Equal(0f, c.currentAmount);
            Assert.True(c.pausing);
            Assert.Equal(new[] { "empty@0" }, events);
        }
    }

    [Fact]
    public void Heating_handler_that_would_overflow_fills_and_starts_the_overheat_pause()
    {
        var (host, c, events) = Make(c => { c.startAmount = 91f; c.changeRate = -10f; c.filledPause = 1f; c.emptyAfterFilledPause = true; });
        using (host)
        {
            var heat = new ResourceHandler { resourceContainer = c, unitResourceChange = 7f };
            // A positive unit change adds heat: 91 + 7 = 98 fits, but the next 7 would make 105,
            // so that Ready refuses and fills the container instead.
            Assert.True(heat.Ready(1));
            heat.Implement(1);
            Assert.Equal(98f, c.currentAmount);
            Assert.False(heat.Ready(1));
            Assert.True(c.pausing);
            Assert.Equal(100f, c.currentAmount);
            Assert.Equal(new[] { "filled@100" }, events);
            // Four frames cover the 1 s pause. Ordinary cooling at 10 per second would only have
            // brought 100 down to 90 in that time.
            host.StepFrames(4);
            Assert.Equal(0f, c.currentAmount); // cooled in one go after the pause
            Assert.True(heat.Ready(1));
        }
    }

    [Fact]
    public void Per_second_handler_scales_by_the_frame_time()
    {
        var (host, c, _) = Make(c => { c.startAmount = 100f; c.changeRate = 0f; });
        using (host)
        {
            var boost = new ResourceHandler { resourceContainer = c, unitResourceChange = -20f, perSecond = true };
            // The handler scales by the time of the latest frame: -20 * 0.1 s = -2. As 0.1 is not
            // exact in binary, the result is compared to four decimals.
            host.StepFrame(0.1f);
            Assert.True(boost.Ready(1));
            boost.Implement(1);
            Assert.Equal(98f, c.currentAmount, 4);
        }
    }

    [Fact]
    public void Handler_without_a_container_is_ready_charges_nothing_and_warns_once()
    {
        using var log = Log.Capture();
        var handler = new ResourceHandler { unitResourceChange = -1f };
        Assert.True(handler.Ready(1));
        handler.Implement(1);
        // Asking for more units is still accepted, since no amount limits them, and this third
        // call adds no second warning.
        Assert.True(handler.Ready(3));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void The_base_container_holds_nothing()
    {
        using var host = TestScenes.HostWith(scene => scene.CreateObject("Base").AddComponent<ResourceContainerBase>());
        var c = host.Engine.Scenes.FindComponent<ResourceContainerBase>()!;
        var handler = new ResourceHandler { resourceContainer = c, unitResourceChange = -1f };
        Assert.False(handler.Ready(1));
        // Even an amount of zero is denied, and the base container reports itself as neither full
        // nor empty.
        Assert.False(c.HasAmount(0f));
        Assert.False(c.IsFull || c.IsEmpty);
    }
}
