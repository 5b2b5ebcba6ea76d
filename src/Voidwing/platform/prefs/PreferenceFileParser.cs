/*
 * Converts between the bytes of the preference file and three dictionaries owned by the caller,
 * PreferenceStore. TryParse gets a JSON document, on a second attempt with bare NaN and Infinity
 * quoted, then walks the known sections and hands their entries to ReadEntry, which picks a reader
 * by section. A reader either stores the value and returns null or returns the reason it did not,
 * and those reasons end up in the skipped list for the store to log. Serialize is the reverse and
 * writes the same section names. No state is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Voidwing.Platform;

/// <summary>
/// Reads the preference file entry by entry. A bad entry (null, wrong type, not finite, out of range, a key seen
/// before) is skipped with a reason and the rest is kept; only a file that is not a JSON object is refused.
/// </summary>
internal static class PreferenceFileParser
{
    /// <summary>
    /// Serialize writes this number and TryParse compares against it. A mismatch only adds a line
    /// to the skipped list; the sections are still read.
    /// </summary>
    public const int KnownVersion = 1;
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    /// <summary>
    /// Nesting deeper than 64 makes the parse throw, which TryParseDocument turns into null, so the
    /// whole file is refused rather than one entry.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>
    /// Fills the three tables from the file's bytes and lists what was skipped. False (tables untouched) when the
    /// bytes are not a JSON object.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, Dictionary<string, int> ints, Dictionary<string, float> floats,
        Dictionary<string, string> strings, List<string> skipped)
    {
        // The bytes are tried as they stand first, so the rewriting pass runs only for files that
        // fail to parse.
        JsonDocument? doc = TryParseDocument(bytes);
        if (doc == null)
        {
            // Bare NaN and Infinity are not JSON; read them as strings so that only their entries are lost.
            byte[]? quoted = QuoteNamedNumbers(bytes.Span);
            if (quoted != null) doc = TryParseDocument(quoted);
        }
        if (doc == null) return false;
        // Elements read from the document are usable only until it is disposed, so the values are
        // copied into the tables inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            // One set serves all three sections because a key may live in only one table; the
            // store's setters keep the same rule by removing a key everywhere before adding it.
            var seenKeys = new HashSet<string>(StringComparer.Ordinal);
            var seenSections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (!TryName(section, out string name)) continue;
                // Unknown sections are passed over without a log line.
                if (name is not ("version" or IntsSection or FloatsSection or StringsSection)) continue;
                if (!seenSections.Add(name))
                {
                    skipped.Add("section \"" + name + "\" appears twice; the later one is skipped");
                    continue;
                }
                if (name == "version")
                {
                    var v = section.Value;
                    // A missing version is not reported, since this check runs only when the
                    // property is met.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != KnownVersion)
                        skipped.Add("format version " + (v.ValueKind == JsonValueKind.Number ? Shorten(v.GetRawText()) : v.ValueKind.ToString().ToLowerInvariant()) + " is not " + KnownVersion + "; its known entries are read");
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    skipped.Add("section \"" + name + "\" is not an object");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryName(entry, out string key))
                    {
                        skipped.Add("an entry of " + name + ": the key is not valid text");
                        continue;
                    }
                    // A key counts as seen only once a value was stored. With "a": null followed
                    // by "a": 3 in ints, the 3 is kept; a later "a" in floats is then a duplicate.
                    string? problem = seenKeys.Contains(key) ? "duplicate key" : ReadEntry(name, entry.Value, key, ints, floats, strings);
                    if (problem != null) skipped.Add("\"" + Shorten(key) + "\" (" + name + "): " + problem);
                    else seenKeys.Add(key);
                }
            }
        }
        return true;
    }

    /// <summary>The property's name, if it is valid text (the document checks UTF-8 in names only when they are read).</summary>
    private static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            // Reading the name decodes it, which throws when its bytes or escapes are not valid
            // text.
            name = property.Name;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
        return PreferenceText.IsWellFormed(name);
    }

    private static JsonDocument? TryParseDocument(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    private static string? ReadEntry(string section, JsonElement v, string key, Dictionary<string, int> ints,
        Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        try
        {
            return section switch
            {
                IntsSection => ReadInt(v, key, ints),
                FloatsSection => ReadFloat(v, key, floats),
                _ => ReadString(v, key, strings),
            };
        }
        catch (InvalidOperationException)
        {
            // A string whose escapes or bytes are not valid text.
            return "not valid text";
        }
    }

    private static string? ReadInt(JsonElement v, string key, Dictionary<string, int> ints)
    {
        if (v.ValueKind == JsonValueKind.Null) return "null";
        if (v.ValueKind != JsonValueKind.Number) return "not a number";
        // Both 1.5 and 3000000000 end here: one has a fraction, the other exceeds the int range.
        if (!v.TryGetInt32(out int i)) return "not an integer in range";
        ints[key] = i;
        return null;
    }

    private static string? ReadFloat(JsonElement v, string key, Dictionary<string, float> floats)
    {
        if (v.ValueKind == JsonValueKind.Null) return "null";
        // These strings may come from the quoting pass, so they get the reason that fits a bare
        // NaN rather than "not a number".
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity") return "not a finite number";
        if (v.ValueKind != JsonValueKind.Number) return "not a number";
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d)) return "not a finite number";
        // Checked before the cast, which would turn 1e39 into infinity, a value Serialize cannot
        // write.
        if (Math.Abs(d) > float.MaxValue) return "out of float range";
        floats[key] = (float)d;
        return null;
    }

    private static string? ReadString(JsonElement v, string key, Dictionary<string, string> strings)
    {
        if (v.ValueKind == JsonValueKind.Null) return "null";
        if (v.ValueKind != JsonValueKind.String) return "not a string";
        string? s = v.GetString();
        if (s == null || !PreferenceText.IsWellFormed(s)) return "not a valid string";
        strings[key] = s;
        return null;
    }

    /// <summary>
    /// Bounds what a long key or number adds to a log line: 60 characters become the first 48 and
    /// an ellipsis.
    /// </summary>
    private static string Shorten(string s)
    {
        const int Max = 48;
        return s.Length <= Max ? s : s[..Max] + "…";
    }

    /// <summary>The bytes with NaN, Infinity and -Infinity outside strings put in quotes; null if there are none.</summary>
    private static byte[]? QuoteNamedNumbers(ReadOnlySpan<byte> s)
    {
        // Allocated at the first match, so null at the end means nothing was quoted. For {"a":NaN}
        // the match is at 5: bytes 0 to 4 are copied, then the quoted word, copiedTo becomes 8 and
        // the closing brace follows as the tail.
        List<byte>? output = null;
        bool inString = false;
        int copiedTo = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            if (inString)
            {
                // Steps over the escaped byte, so that \" does not end the string.
                if (c == (byte)'\\') i++;
                else if (c == (byte)'"') inString = false;
                continue;
            }
            if (c == (byte)'"') { inString = true; continue; }
            int length = MatchNamedNumber(s, i);
            if (length == 0) continue;
            output ??= new List<byte>(s.Length + 16);
            for (int j = copiedTo; j < i; j++) output.Add(s[j]);
            output.Add((byte)'"');
            for (int j = i; j < i + length; j++) output.Add(s[j]);
            output.Add((byte)'"');
            // Stops on the word's last byte because the loop adds one more.
            i += length - 1;
            copiedTo = i + 1;
        }
        if (output == null) return null;
        for (int j = copiedTo; j < s.Length; j++) output.Add(s[j]);
        return output.ToArray();
    }

    private static int MatchNamedNumber(ReadOnlySpan<byte> s, int i)
    {
        // A word byte on either side rules out a match, so NaN inside xNaN or NaN1 stays as it is.
        if (i > 0 && IsWordByte(s[i - 1])) return 0;
        ReadOnlySpan<byte> rest = s[i..];
        int length = rest.StartsWith("NaN"u8) ? 3 : rest.StartsWith("Infinity"u8) ? 8 : rest.StartsWith("-Infinity"u8) ? 9 : 0;
        if (length == 0 || (length < rest.Length && IsWordByte(rest[length]))) return 0;
        return length;
    }

    private static bool IsWordByte(byte b) => b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'_' or (byte)'.';

    /// <summary>The file text of the given tables, keys in ordinal order.</summary>
    public static byte[] Serialize(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so ToArray must come after this block.
        // WriteNumber throws on a float that is not finite; ReadFloat and the store's SetFloat
        // keep such values out.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", KnownVersion);
            w.WriteStartObject(IntsSection);
            // Sorting makes the output depend on the contents alone, not on the order in which
            // keys were set.
            foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject(FloatsSection);
            foreach (var (k, v) in floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject(StringsSection);
            foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
