using System.Globalization;

namespace Voidwing.Content;

/// <summary>
/// Labels for whole numbers from 0 up, with a fixed prefix and suffix, each made once and kept: a HUD line that
/// counts sets a cached string and allocates nothing. <see cref="Prepare"/> makes a range up front; a number past
/// the prepared range grows the table (negative numbers show as 0).
/// </summary>
public sealed class NumberLabels
{
    private readonly string prefix;
    private readonly string suffix;
    private string[] labels = Array.Empty<string>();

    public NumberLabels(string prefix = "", string suffix = "")
    {
        this.prefix = prefix;
        this.suffix = suffix;
    }

    /// <summary>Numbers that have a label made.</summary>
    public int Prepared => labels.Length;

    /// <summary>Makes the labels of 0 to <paramref name="max"/> now.</summary>
    public void Prepare(int max)
    {
        if (max < labels.Length) return;
        int old = labels.Length;
        Array.Resize(ref labels, max + 1);
        for (int n = old; n <= max; n++) labels[n] = prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public string this[int number]
    {
        get
        {
            if (number < 0) number = 0;
            if (number >= labels.Length) Prepare(Math.Max(number, labels.Length * 2));
            return labels[number];
        }
    }
}
