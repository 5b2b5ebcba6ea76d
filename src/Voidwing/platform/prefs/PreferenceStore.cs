using System.Text.Json;
using System.Text.Json.Nodes;

namespace Voidwing.Platform;

/// <summary>
/// Persistent key-value store of integer, float and string values. Keys are plain data (any string), never paths.
/// Every write reaches the file atomically: a temporary file is written and flushed, then renamed over the old one,
/// so a crash leaves either the old or the new file. A corrupt file is logged, moved aside and never overwritten;
/// the store then starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    private PreferenceStore(string? filePath)
    {
        FilePath = filePath;
    }

    /// <summary>The backing file; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False after a write failed; the values stay in memory and the next write tries again.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store in the data directory.</summary>
    public static PreferenceStore OpenDefault() => Open(Path.Combine(DataDirectory.Resolve(), FileName));

    public static PreferenceStore Open(string filePath)
    {
        var store = new PreferenceStore(Path.GetFullPath(filePath));
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out float v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        RemoveEverywhere(key);
        ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning("Preference \"" + key + "\" not written: " + value + " is not a finite number.");
            return;
        }
        RemoveEverywhere(key);
        floats[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        RemoveEverywhere(key);
        strings[key] = value ?? "";
        Save();
    }

    public void DeleteKey(string key)
    {
        if (!HasKey(key)) return;
        RemoveEverywhere(key);
        Save();
    }

    public void DeleteAll()
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
        Save();
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);

    private void RemoveEverywhere(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ints.Remove(key);
        floats.Remove(key);
        strings.Remove(key);
    }

    private void Load()
    {
        string path = FilePath!;
        string temp = path + ".tmp";
        if (File.Exists(temp))
        {
            // A write that never reached its rename: the old file is the truth.
            TryDelete(temp);
        }
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preference file " + path + " cannot be read (" + e.Message + "); starting with defaults.");
            return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidCastException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
            try
            {
                File.Move(path, aside);
                Log.Error("Preference file " + path + " is corrupt (" + e.Message + "); kept aside as " + aside + "; starting with defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error("Preference file " + path + " is corrupt (" + e.Message + ") and cannot be moved aside (" + moveError.Message + "); starting with defaults.");
            }
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("top level is not an object");
        if (root["version"]?.GetValue<int>() is not int version || version > FormatVersion)
            throw new JsonException("unknown format version");
        if (root["ints"] is JsonObject i)
        {
            foreach (var (k, v) in i) ints[k] = v!.GetValue<int>();
        }
        if (root["floats"] is JsonObject f)
        {
            foreach (var (k, v) in f) floats[k] = v!.GetValue<float>();
        }
        if (root["strings"] is JsonObject s)
        {
            foreach (var (k, v) in s) strings[k] = v!.GetValue<string>();
        }
    }

    private string Serialize()
    {
        var root = new JsonObject { ["version"] = FormatVersion };
        var i = new JsonObject();
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) i[k] = v;
        var f = new JsonObject();
        foreach (var (k, v) in floats.OrderBy(p => p.Key, StringComparer.Ordinal)) f[k] = v;
        var s = new JsonObject();
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) s[k] = v;
        root["ints"] = i;
        root["floats"] = f;
        root["strings"] = s;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the whole store: temporary file, flush to disk, rename over the old file.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(Serialize());
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            LastWriteSucceeded = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (LastWriteSucceeded) Log.Error("Preference file " + FilePath + " cannot be written (" + e.Message + "); values are kept in memory.");
            LastWriteSucceeded = false;
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
