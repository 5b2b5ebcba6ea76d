using System.Globalization;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The shop's description of the shown ship: its name, description and figures (cruising speed, hull, shield and
/// guns), each with a bar against the best of the catalogue. Follows the shop's shown ship.
/// </summary>
public sealed class ShopShipInfo : Component
{
    public const int SpeedLine = 0;
    public const int HullLine = 1;
    public const int ShieldLine = 2;
    public const int GunsLine = 3;

    public static readonly string[] LineLabels = { "Speed", "Hull", "Shield", "Guns" };

    public List<ShipDesign> designs = new();
    public Text? nameText;
    public Text? descriptionText;

    /// <summary>Characters that fit on one line of the description; longer descriptions break between words.</summary>
    public int descriptionLineChars = 80;

    /// <summary>Per figure line: its value text and bar fill, in <see cref="LineLabels"/> order.</summary>
    public List<Text> valueTexts = new();
    public List<Image> bars = new();

    public int Shown { get; private set; } = -1;

    public void Show(int index)
    {
        if (index < 0 || index >= designs.Count) return;
        Shown = index;
        var d = designs[index];
        if (nameText != null) nameText.Value = d.Label.ToUpperInvariant();
        if (descriptionText != null) descriptionText.Value = Wrap(d.Description, descriptionLineChars);
        var figures = Figures(d);
        for (int i = 0; i < figures.Length && i < valueTexts.Count; i++) valueTexts[i].Value = figures[i];
        for (int i = 0; i < bars.Count && i < LineLabels.Length; i++)
        {
            float best = 0f;
            foreach (var other in designs) best = MathF.Max(best, Measure(other, i));
            bars[i].FillAmount = best > 0f ? Measure(d, i) / best : 0f;
        }
    }

    /// <summary>Breaks the text into lines of at most <paramref name="maxChars"/> characters between words (a longer
    /// word stays whole on its own line).</summary>
    public static string Wrap(string text, int maxChars)
    {
        if (maxChars <= 0 || text.Length <= maxChars) return text;
        var b = new System.Text.StringBuilder(text.Length + 4);
        int lineLength = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (lineLength > 0 && lineLength + 1 + word.Length > maxChars)
            {
                b.Append('\n');
                lineLength = 0;
            }
            else if (lineLength > 0)
            {
                b.Append(' ');
                lineLength++;
            }
            b.Append(word);
            lineLength += word.Length;
        }
        return b.ToString();
    }

    /// <summary>The figures as shown: "62 m/s", "300", "150" (or "none"), "2 x 12 dmg".</summary>
    public static string[] Figures(ShipDesign d)
    {
        var c = CultureInfo.InvariantCulture;
        var l = d.Loadout;
        return new[]
        {
            d.TopSpeed.ToString("0", c) + " m/s",
            l.Hull.ToString("0", c),
            l.Shield > 0f ? l.Shield.ToString("0", c) : "none",
            l.Guns.Length.ToString(c) + " x " + l.GunDamage.ToString("0", c) + " dmg",
        };
    }

    /// <summary>The quantity a bar compares: speed, hull, shield, gun damage per second.</summary>
    private static float Measure(ShipDesign d, int line) => line switch
    {
        SpeedLine => d.TopSpeed,
        HullLine => d.Loadout.Hull,
        ShieldLine => d.Loadout.Shield,
        _ => d.GunDamagePerSecond,
    };
}
