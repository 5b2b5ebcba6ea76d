/*
 * Checks how LinkableVariable gives one value in several kinds, whether it comes from a member
 * looked up by name on a component, from the variable's own storage or from a delegate passed to
 * Link. Each test builds its own variables and reads them through the typed properties, so nothing
 * carries over between tests. Source offers fields, a property and a method as link targets.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class LinkableVariableTests
{
    private class Source : Component
    {
        public float speed = 12.5f;
        public int Kills { get; set; } = 3;
        public Vector3 heading = new(1, 2, 3);
        public string Callsign() => "Viper";
        public bool alive = true;
    }

    /// <summary>
    /// Declares nothing itself, so the names linked in the first test must be found among inherited
    /// members.
    /// </summary>
    private sealed class DerivedSource : Source
    {
    }

    [Fact]
    public void A_linked_variable_reads_the_member_on_demand_in_every_kind()
    {
        var source = new DerivedSource();
        var speed = new LinkableVariable("Speed", LinkableVariableType.Float, source, "speed");
        var kills = new LinkableVariable("Kills", LinkableVariableType.Int, source, "Kills");
        var heading = new LinkableVariable("Heading", LinkableVariableType.Vector3, source, "heading");
        var callsign = new LinkableVariable("Callsign", LinkableVariableType.String, source, "Callsign");
        var alive = new LinkableVariable("Alive", LinkableVariableType.Bool, source, "alive");
        Assert.True(speed.InitializeLinkDelegate());

        // The float converts on each read: 12.5 gives the text "12.5", the int 12 rather than 13,
        // and true because it is not zero.
        Assert.Equal((12.5f, "12.5", 12, true), (speed.FloatValue, speed.StringValue, speed.IntValue, speed.BoolValue));
        Assert.Equal((3, 3f, "3"), (kills.IntValue, kills.FloatValue, kills.StringValue));
        Assert.Equal(new Vector3(1, 2, 3), heading.Vector3Value);
        Assert.Equal("Viper", callsign.StringValue);
        Assert.Equal(true, alive.ObjectValue);

        // The variables are not rebuilt after these writes, so a value cached at link time would
        // fail below: speed would still read 12.5.
        source.speed = 0f;
        source.Kills = 7;
        source.alive = false;
        Assert.Equal((0f, 7, false), (speed.FloatValue, kills.IntValue, alive.BoolValue));
        Assert.True(speed.IsLinkedVariable);
        Assert.Equal("Speed", speed.Key);
    }

    [Fact]
    public void A_stored_variable_reads_its_own_value_in_other_kinds()
    {
        var health = new LinkableVariable("Health", LinkableVariableType.Float) { floatValue = 0.75f };
        var name = new LinkableVariable("Name", LinkableVariableType.String) { stringValue = "Alpha" };
        var flag = new LinkableVariable("Flag", LinkableVariableType.Bool) { boolValue = true };
        Assert.False(health.IsLinkedVariable);
        Assert.Equal(("0.75", 0.75f, (object)0.75f), (health.StringValue, health.FloatValue, health.ObjectValue!));
        Assert.Equal(("Alpha", "Alpha"), (name.StringValue, name.ObjectValue));
        Assert.Equal((true, 1, "True"), (flag.BoolValue, flag.IntValue, flag.StringValue));
        Assert.False(health.InitializeLinkDelegate());
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("")]
    public void An_unresolved_link_reads_as_defaults(string member)
    {
        // An unknown name and an empty one both leave the link unresolved without throwing, and
        // reads fall back to defaults.
        var v = new LinkableVariable("X", LinkableVariableType.String, new Source(), member);
        Assert.False(v.InitializeLinkDelegate());
        Assert.False(v.IsLinkResolved);
        Assert.Equal(("", 0f, false, (object?)null), (v.StringValue, v.FloatValue, v.BoolValue, v.ObjectValue));
    }

    [Fact]
    public void A_variable_linked_to_a_getter_reads_it_each_time()
    {
        int calls = 0;
        var v = new LinkableVariable("Calls", LinkableVariableType.Int);
        // The getter counts its own calls, so reading 1, 2 and 3 below shows that each property
        // read calls it once and that IsLinkResolved does not call it.
        v.Link(() => ++calls);
        Assert.True(v.IsLinkResolved);
        Assert.Equal(1, v.IntValue);
        Assert.Equal("2", v.StringValue);
        Assert.Equal(3f, v.FloatValue);
    }
}
