/*
 * Fixes two rules of GameEvent.Invoke: changes to the listeners wait for the next invocation, and
 * a listener that throws is logged while the rest still run.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class GameEventTests
{
    [Fact]
    public void Listeners_changed_during_invocation_take_effect_next_time()
    {
        var e = new GameEvent<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add("late" + v);
        Action<int> second = v => calls.Add("second" + v);
        // Declared before it is assigned because the lambda refers to itself.
        Action<int> first = null!;
        first = v =>
        {
            calls.Add("first" + v);
            // The second listener still hears 1, although it is removed before its turn.
            e.RemoveListener(second);
            e.RemoveListener(first);
            e.AddListener(late);
            e.AddListener(first);
        };
        e.AddListener(first);
        e.AddListener(second);

        e.Invoke(1);
        Assert.Equal(new[] { "first1", "second1" }, calls);
        calls.Clear();
        e.Invoke(2);
        // Removing and adding first again puts it behind late, which was added just before it.
        Assert.Equal(new[] { "late2", "first2" }, calls);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others()
    {
        using var log = Log.Capture();
        var e = new GameEvent();
        int ran = 0;
        e.AddListener(() => throw new InvalidOperationException("x"));
        e.AddListener(() => ran++);
        e.Invoke();
        Assert.Equal(1, ran);
        Assert.Single(log.Errors);
    }
}
