/*
 * Exercises the Conditions gate and the Condition links it is built from. The tests build a gate
 * in memory, fill conditionsList with conditions that name a member of a small target object, call
 * Initialize, and then read ConditionsMet. Reading that property does the work: it evaluates the
 * members as they are now and raises onConditionsMet or onConditionsFailed, so listeners must be
 * attached before the read.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class ConditionsTests
{
    /// <summary>
    /// Offers one member of each kind a condition can name: a field, a property, a method and a
    /// non-bool field.
    /// </summary>
    private sealed class Flags
    {
        public bool a;
        public bool B { get; set; }
        private bool hidden = true;
        public bool IsReady() => hidden;
        public int count;
    }

    /// <summary>
    /// With no conditions, And holds and Or does not. The last row casts 7, which is not one of the
    /// two types used above, and expects failure although its single condition holds.
    /// </summary>
    [Theory]
    [InlineData(ConditionsEvaluationType.And, "", true)]
    [InlineData(ConditionsEvaluationType.And, "11", true)]
    [InlineData(ConditionsEvaluationType.And, "10", false)]
    [InlineData(ConditionsEvaluationType.Or, "", false)]
    [InlineData(ConditionsEvaluationType.Or, "00", false)]
    [InlineData(ConditionsEvaluationType.Or, "01", true)]
    [InlineData((ConditionsEvaluationType)7, "1", false)]
    public void The_gate_combines_its_conditions_and_reports_every_evaluation(ConditionsEvaluationType type, string values, bool expected)
    {
        var gate = new Conditions { evaluationType = type };
        foreach (char v in values)
        {
            var flags = new Flags { a = v == '1' };
            gate.conditionsList.Add(new Condition(flags, nameof(Flags.a)));
        }
        var events = new List<string>();
        gate.onConditionsMet.AddListener(() => events.Add("met"));
        gate.onConditionsFailed.AddListener(() => events.Add("failed"));
        gate.Initialize();

        Assert.Equal(expected, gate.ConditionsMet);
        // The repeated read is deliberate: each read raises its event again, so two reads must
        // leave two entries in events.
        Assert.Equal(expected, gate.ConditionsMet);
        Assert.Equal(Enumerable.Repeat(expected ? "met" : "failed", 2), events);
    }

    [Theory]
    [InlineData(nameof(Flags.a))]
    [InlineData(nameof(Flags.B))]
    [InlineData(nameof(Flags.IsReady))]
    public void A_condition_reads_its_member_live_and_compares_with_the_reference(string member)
    {
        var flags = new Flags();
        var condition = new Condition(flags, member, referenceValue: false);
        condition.Initialize();
        // IsReady returns a field that stays true, so it differs from the reference value false
        // both times. The members a and B start false, match the reference, and stop matching once
        // set to true.
        bool alwaysTrue = member == nameof(Flags.IsReady);
        Assert.Equal(!alwaysTrue, condition.ConditionMet);
        flags.a = true;
        flags.B = true;
        Assert.False(condition.ConditionMet);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData(nameof(Flags.count))] // an int reads as true when not 0; it resolves
    public void An_unresolved_link_is_not_met_and_warned_once(string member)
    {
        var flags = new Flags { count = 1 };
        var gate = new Conditions { evaluationType = ConditionsEvaluationType.Or };
        var condition = new Condition(flags, member, referenceValue: true);
        gate.conditionsList.Add(condition);
        using var log = Log.Capture();

        gate.Initialize();
        bool met = gate.ConditionsMet;
        _ = gate.ConditionsMet;

        bool resolves = member == nameof(Flags.count);
        Assert.Equal(resolves, met);
        Assert.Equal(resolves ? 0 : 1, log.Warnings.Count());
    }

    [Fact]
    public void A_condition_with_no_target_counts_as_not_met_even_against_false()
    {
        // The reference is false so that an unresolved link cannot pass by being read as false and
        // found equal.
        var condition = new Condition { linkableVariable = new LinkableVariable("x", LinkableVariableType.Bool) { isLinkedVariable = true }, boolReferenceValue = false };
        using var log = Log.Capture();
        Assert.False(condition.ConditionMet); // initialised lazily on first evaluation
        Assert.False(condition.ConditionMet);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Evaluating_a_linked_gate_allocates_nothing()
    {
        var flags = new Flags { a = true, B = true };
        var gate = new Conditions();
        gate.conditionsList.Add(new Condition(flags, nameof(Flags.a)));
        gate.conditionsList.Add(new Condition(flags, nameof(Flags.B)));
        gate.onConditionsMet.AddListener(() => { });
        gate.Initialize();
        // One read before measuring keeps first-use allocations out of the count.
        _ = gate.ConditionsMet;

        Assert.Equal(0, AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 1000; i++) _ = gate.ConditionsMet;
        }));
    }
}
