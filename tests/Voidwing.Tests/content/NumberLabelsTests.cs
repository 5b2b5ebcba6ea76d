/*
 * Checks a table of preformatted number labels: Prepare(n) fills it for 0 to n, and the indexer
 * hands back the stored string, growing the table for a number past its end.
 */
using Voidwing.Content;

namespace Voidwing.Tests.Content;

public class NumberLabelsTests
{
    [Theory]
    [InlineData("", " s", 0, "0 s")]
    [InlineData("LEVEL ", "", 21, "LEVEL 21")]
    [InlineData("", "/3", 2, "2/3")]
    [InlineData("", " m", -5, "0 m")]
    [InlineData("", "", 1234, "1234")]
    public void A_number_gets_its_label(string prefix, string suffix, int number, string expected)
    {
        var labels = new NumberLabels(prefix, suffix);
        // Prepare(10) covers 0 to 10, so 21 and 1234 also go through the growth step, while -5
        // comes out as 0.
        labels.Prepare(10);
        Assert.Equal(expected, labels[number]);
    }

    [Fact]
    public void Labels_are_made_once_and_a_number_past_the_prepared_range_grows_the_table()
    {
        var labels = new NumberLabels("", " s");
        labels.Prepare(100);
        Assert.Equal(101, labels.Prepared);
        string first = labels[42];
        Assert.Same(first, labels[42]);
        Assert.Equal(0, AllocationMeter.MinBytes(() =>
        {
            for (int n = 0; n <= 100; n++) _ = labels[n];
        }));

        Assert.Equal("250 s", labels[250]);
        Assert.True(labels.Prepared > 250);
        Assert.Same(first, labels[42]);
    }
}
