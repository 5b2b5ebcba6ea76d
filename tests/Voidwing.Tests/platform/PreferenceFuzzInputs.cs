/*
 * Builds damaged preference files for the loader tests. Each input starts as a well-formed save,
 * goes through one to three text edits, is encoded as UTF-8 and in one case out of four also has
 * single bytes changed. The text edits search for the exact spacing and line breaks that the save
 * builder writes, so the two must change together. One seeded Random drives every choice, so
 * adding, removing or reordering a draw changes all later inputs for that seed.
 */
using System.Text;

namespace Voidwing.Tests.Platform;

/// <summary>Repeatable hostile preference files: valid saves with values, keys, sections and bytes mangled.</summary>
internal static class PreferenceFuzzInputs
{
    /// <summary>
    /// These are spliced in as raw JSON text, so string tokens carry their own quotes. Several sit
    /// just past a limit: 2147483648 is int.MaxValue + 1, and 1e39 is above the largest float,
    /// about 3.4e38.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "null", "\"lots\"", "1e39", "-1e39", "1.5", "3e10", "NaN", "Infinity", "-Infinity", "true", "[]", "{}",
        "\"NaN\"", "2147483648", "-0", "1e-50", "\"\\ud800\"", "{\"a\":null}", "[[[[[[1]]]]]]", "\"\"", "2", "0",
    };

    private static readonly string[] Keys = { "money", "Level1", "Level15", "Range", "Aim Assist", "Cooldown_1", "lastactive", "VehicleModuleLoadout0" };

    /// <summary>
    /// Runs lazily and creates its Random inside the iterator, so enumerating the result again
    /// repeats the same files.
    /// </summary>
    public static IEnumerable<byte[]> Generate(int seed, int count)
    {
        var random = new Random(seed);
        for (int n = 0; n < count; n++)
        {
            string text = ValidSave(random);
            int mutations = random.Next(1, 4);
            for (int m = 0; m < mutations; m++) text = MutateText(random, text);
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            // Done after encoding, so it can also produce bytes that are not valid UTF-8.
            if (random.Next(4) == 0) bytes = MutateBytes(random, bytes);
            yield return bytes;
        }
    }

    private static string ValidSave(Random random)
    {
        var sb = new StringBuilder("{\n  \"version\": 1,\n  \"ints\": {");
        int ints = random.Next(0, 6);
        // Keys are drawn with replacement, so even an unmutated save can hold the same key twice.
        for (int i = 0; i < ints; i++) sb.Append(i == 0 ? "" : ",").Append("\n    \"").Append(Keys[random.Next(Keys.Length)]).Append("\": ").Append(random.Next(-5, 100000));
        sb.Append("\n  },\n  \"floats\": {");
        int floats = random.Next(0, 3);
        for (int i = 0; i < floats; i++) sb.Append(i == 0 ? "" : ",").Append("\n    \"f").Append(i).Append("\": ").Append((random.NextDouble() * 100).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        sb.Append("\n  },\n  \"strings\": {");
        int strings = random.Next(0, 3);
        for (int i = 0; i < strings; i++) sb.Append(i == 0 ? "" : ",").Append("\n    \"s").Append(i).Append("\": \"0 -1 ").Append(random.Next(9)).Append('"');
        sb.Append("\n  }\n}");
        return sb.ToString();
    }

    private static string MutateText(Random random, string text)
    {
        switch (random.Next(7))
        {
            case 0: // a value replaced by a hostile token
            {
                // The colon may belong to the version, an entry or a section header. On a header
                // the value ends at the line break, so only the opening brace is replaced and its
                // entries are left loose.
                int colon = NthIndex(text, ':', random);
                if (colon < 0) return text;
                int end = text.IndexOfAny(new[] { ',', '\n', '}' }, colon + 1);
                if (end < 0) end = text.Length;
                return text[..(colon + 1)] + " " + Tokens[random.Next(Tokens.Length)] + text[end..];
            }
            case 1: // a duplicated entry
            {
                int colon = NthIndex(text, ':', random);
                if (colon < 0) return text;
                int start = text.LastIndexOf('\n', colon) + 1;
                int end = text.IndexOf('\n', colon);
                if (end < 0) return text;
                // The copy gets exactly one comma, so copying the last entry still leaves a valid
                // list. Copying a section header gives "{,", which is malformed.
                string line = text[start..end].TrimEnd(',');
                return text[..start] + line + ",\n" + text[start..];
            }
            case 2: // the version replaced
                return text.Replace("\"version\": 1", "\"version\": " + Tokens[random.Next(Tokens.Length)]);
            case 3: // cut short
                // The upper bound is exclusive, so the + 1 allows both an empty file and an uncut
                // one.
                return text[..random.Next(text.Length + 1)];
            case 4: // a section replaced by a token
            {
                string[] sections = { "\"ints\": {", "\"floats\": {", "\"strings\": {" };
                string section = sections[random.Next(sections.Length)];
                int at = text.IndexOf(section, StringComparison.Ordinal);
                if (at < 0) return text;
                int close = text.IndexOf('}', at);
                if (close < 0) return text;
                // section[..^1] drops the opening brace and close + 1 skips the closing one, so
                // "ints": {...} becomes, for example, "ints": null.
                return text[..at] + section[..^1] + Tokens[random.Next(Tokens.Length)] + text[(close + 1)..];
            }
            case 5: // a duplicated section
            {
                int at = text.IndexOf("\"ints\"", StringComparison.Ordinal);
                return at < 0 ? text : text[..at] + "\"ints\": {\"money\": 7}, " + text[at..];
            }
            default: // an odd key
            {
                string[] keys = { "\"\"", "\"\\u0000\"", "\"\\ud800x\"", "\"" + new string('k', 300) + "\"", "\"money\"" };
                int quote = text.IndexOf("\n    \"", StringComparison.Ordinal);
                if (quote < 0) return text;
                int colon = text.IndexOf(':', quote);
                if (colon < 0) return text;
                // The match starts at the line break, and the break plus four spaces is 5
                // characters, so the cut falls just before the key's opening quote.
                return text[..(quote + 5)] + keys[random.Next(keys.Length)] + text[colon..];
            }
        }
    }

    private static byte[] MutateBytes(Random random, byte[] bytes)
    {
        var list = new List<byte>(bytes);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            // The position may equal the count: an insert then appends, while a removal or
            // overwrite does nothing.
            int at = random.Next(list.Count + 1);
            switch (random.Next(3))
            {
                case 0: list.Insert(at, (byte)random.Next(256)); break;
                case 1: if (at < list.Count) list.RemoveAt(at); break;
                default: if (at < list.Count) list[at] = (byte)random.Next(256); break;
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Picks a random occurrence of c, or returns -1 if there is none. The &amp;&amp; lets pick
    /// fall only on matches: in "a:b:c" with pick 1, the first colon lowers it to 0 and the second
    /// returns 3.
    /// </summary>
    private static int NthIndex(string text, char c, Random random)
    {
        int count = text.Count(x => x == c);
        if (count == 0) return -1;
        int pick = random.Next(count);
        for (int i = 0; i < text.Length; i++)
            if (text[i] == c && pick-- == 0) return i;
        return -1;
    }
}
