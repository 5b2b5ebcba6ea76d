namespace Voidwing.Platform;

/// <summary>
/// Persistent key-value store of integer, float and string values. Keys are plain data (any string), never paths.
/// Every write reaches the file atomically: a temporary file is written and flushed, renamed over the old one and
/// the directory synced, so a crash leaves either the old or the new file. Nothing here throws: a bad entry in the
/// file is skipped with a log line; a file that is not JSON is moved aside; a file that cannot be read (or is not
/// a regular file) is never written over, and the values then live in memory only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>Largest file the store reads; anything bigger is moved aside unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const int MaxLoggedEntries = 10;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private int batchDepth;
    private bool savePending;
    private bool linkReplacedLogged;
    private bool tempBlockedLogged;

    private readonly string label;
    private readonly string keptInMemory;

    private PreferenceStore(string? filePath, string label = DefaultLabel, string keptInMemory = DefaultKeptInMemory)
    {
        FilePath = filePath;
        this.label = label;
        this.keptInMemory = keptInMemory;
    }

    private const string DefaultLabel = "Preference";
    private const string DefaultKeptInMemory = "progress is kept in memory only";

    /// <summary>The backing file; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False after a write failed or was withheld; the values stay in memory and the next write tries again.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    /// <summary>
    /// True when the file exists but could not be read or is not a regular file: it is left untouched and the
    /// values are kept in memory only for the rest of the run.
    /// </summary>
    public bool IsMemoryOnly { get; private set; }

    /// <summary>
    /// True when what is set now will not outlive the run: the file is refused (<see cref="IsMemoryOnly"/>) or the
    /// last write failed. A store made with <see cref="InMemory"/> never reports this: it was meant to be so.
    /// </summary>
    public bool CannotSave => FilePath != null && (IsMemoryOnly || !LastWriteSucceeded);

    /// <summary>Files written since the store was opened (tests check batching with it).</summary>
    internal int WriteCount { get; private set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens the store at the path. Never throws: any failure is logged and the store starts with what it could read.
    /// <paramref name="label"/> names the file in log lines ("Preference file …") and <paramref name="keptInMemory"/>
    /// says what is lost when it cannot be used ("progress is kept in memory only").
    /// </summary>
    public static PreferenceStore Open(string filePath, string label = DefaultLabel, string keptInMemory = DefaultKeptInMemory)
    {
        string? fullPath = null;
        try
        {
            fullPath = Path.GetFullPath(filePath);
        }
        catch (Exception e)
        {
            Log.Error(label + " file path \"" + filePath + "\" is not usable (" + e.Message + "); " + keptInMemory + ".");
            return InMemory();
        }
        var store = new PreferenceStore(fullPath, label, keptInMemory);
        try
        {
            store.Load();
        }
        catch (Exception e)
        {
            store.ClearValues();
            store.IsMemoryOnly = true;
            Log.Error(label + " file " + fullPath + " cannot be loaded (" + e.GetType().Name + ": " + e.Message + "); it is left untouched and " + keptInMemory + ".");
        }
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => key != null && ints.TryGetValue(key, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => key != null && floats.TryGetValue(key, out float v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => key != null && strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => key != null && (ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key));

    public void SetInt(string key, int value)
    {
        if (!AcceptKey(key)) return;
        RemoveEverywhere(key);
        ints[key] = value;
        Save();
    }

    /// <summary>
    /// Adds to an integer value, saturating at the bounds instead of overflowing (balances read from a hostile file
    /// may sit at the edge of the range). Returns the stored value.
    /// </summary>
    public int AddInt(string key, int amount, int min = int.MinValue, int max = int.MaxValue)
    {
        long sum = (long)GetInt(key) + amount;
        int value = (int)Math.Clamp(sum, min, Math.Max(min, max));
        SetInt(key, value);
        return value;
    }

    public void SetFloat(string key, float value)
    {
        if (!AcceptKey(key)) return;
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
        if (!AcceptKey(key)) return;
        value ??= "";
        if (!PreferenceText.IsWellFormed(value))
        {
            Log.Warning("Preference \"" + key + "\" not written: the text has an unpaired surrogate.");
            return;
        }
        RemoveEverywhere(key);
        strings[key] = value;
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
        ClearValues();
        Save();
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);

    /// <summary>
    /// Defers writes until the returned scope (and every scope opened inside it) is disposed, then writes once.
    /// Reads see the new values at once.
    /// </summary>
    public PreferenceBatch BeginBatch()
    {
        batchDepth++;
        return new PreferenceBatch(this);
    }

    internal void EndBatch()
    {
        if (batchDepth == 0) return;
        batchDepth--;
        if (batchDepth == 0 && savePending)
        {
            savePending = false;
            Save();
        }
    }

    private static bool AcceptKey(string key)
    {
        if (key == null)
        {
            Log.Warning("Preference not written: the key is null.");
            return false;
        }
        if (!PreferenceText.IsWellFormed(key))
        {
            Log.Warning("Preference not written: the key has an unpaired surrogate.");
            return false;
        }
        return true;
    }

    private void RemoveEverywhere(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
        strings.Remove(key);
    }

    private void ClearValues()
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
    }

    private string TempPath => FilePath + ".tmp";

    private string SideTempPath => FilePath + ".tmp-" + Environment.ProcessId;

    private void Load()
    {
        string path = FilePath!;
        ClearLeftoverTemps(path);
        var kind = FileProbe.KindOf(path, out long size);
        if (kind == FileKind.Missing) return;
        if (kind == FileKind.SymbolicLink)
        {
            kind = FileProbe.KindOfTarget(path, out size);
            if (kind == FileKind.Missing) return;
        }
        if (kind != FileKind.Regular)
        {
            IsMemoryOnly = true;
            Log.Error(label + " file " + path + " is not a regular file; it is left untouched and " + keptInMemory + ".");
            return;
        }
        if (size > MaxFileBytes)
        {
            SetAside(path, "is larger than " + MaxFileBytes + " bytes");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (FileTooLargeException)
        {
            SetAside(path, "is larger than " + MaxFileBytes + " bytes");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsMemoryOnly = true;
            Log.Error(label + " file " + path + " cannot be read (" + e.Message + "); it is left untouched and " + keptInMemory + ".");
            return;
        }
        var skipped = new List<string>();
        if (!PreferenceFileParser.TryParse(bytes, ints, floats, strings, skipped))
        {
            ClearValues();
            SetAside(path, "is not a JSON object");
            return;
        }
        for (int i = 0; i < skipped.Count && i < MaxLoggedEntries; i++)
            Log.Warning(label + " file " + path + ": skipped " + skipped[i] + ".");
        if (skipped.Count > MaxLoggedEntries)
            Log.Warning(label + " file " + path + ": skipped " + (skipped.Count - MaxLoggedEntries) + " more bad entries.");
    }

    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n <= 0) break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxFileBytes) throw new FileTooLargeException();
        }
        return buffer.ToArray();
    }

    private sealed class FileTooLargeException : Exception
    {
    }

    private void SetAside(string path, string reason)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
        try
        {
            File.Move(path, aside);
            Log.Error(label + " file " + path + " " + reason + "; kept aside as " + aside + "; starting with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(label + " file " + path + " " + reason + " and cannot be moved aside (" + e.Message + "); starting with defaults.");
        }
    }

    /// <summary>Removes temporary files of writes that never reached their rename: the old file is the truth.</summary>
    private static void ClearLeftoverTemps(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return;
        foreach (string temp in Directory.EnumerateFileSystemEntries(dir, Path.GetFileName(path) + ".tmp*"))
            ClearPath(temp);
    }

    /// <summary>Removes what sits at the path without opening it; a directory only if it is empty. True if the path is free.</summary>
    private static bool ClearPath(string path)
    {
        try
        {
            var kind = FileProbe.KindOf(path, out _);
            if (kind == FileKind.Missing) return true;
            if (kind == FileKind.Directory) Directory.Delete(path, recursive: false);
            else File.Delete(path);
            return FileProbe.KindOf(path, out _) == FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the whole store: temporary file, flush to disk, rename over the old file, sync the directory.
    /// Never throws; a failure leaves the old file, removes the temporary one and clears <see cref="LastWriteSucceeded"/>.
    /// </summary>
    public void Save()
    {
        if (FilePath == null) return;
        if (batchDepth > 0)
        {
            savePending = true;
            return;
        }
        if (IsMemoryOnly)
        {
            LastWriteSucceeded = false;
            return;
        }
        string? temp = null;
        try
        {
            byte[] content = PreferenceFileParser.Serialize(ints, floats, strings);
            string dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            temp = FreeTempPath();
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            bool wasLink = FileProbe.KindOf(FilePath, out _) == FileKind.SymbolicLink;
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            WriteCount++;
            FileProbe.SyncDirectory(dir);
            if (wasLink && !linkReplacedLogged)
            {
                linkReplacedLogged = true;
                Log.Warning(label + " file " + FilePath + " was a symbolic link; it is now a regular file and the link's target is left as it was.");
            }
            LastWriteSucceeded = true;
        }
        catch (Exception e)
        {
            if (LastWriteSucceeded) Log.Error(label + " file " + FilePath + " cannot be written (" + e.Message + "); values are kept in memory.");
            LastWriteSucceeded = false;
            if (temp != null) ClearPath(temp);
        }
    }

    /// <summary>The temporary path, cleared; beside it when something that cannot be removed blocks it.</summary>
    private string FreeTempPath()
    {
        if (ClearPath(TempPath)) return TempPath;
        if (!tempBlockedLogged)
        {
            tempBlockedLogged = true;
            Log.Warning(label + " temporary path " + TempPath + " is blocked; writing beside it.");
        }
        if (ClearPath(SideTempPath)) return SideTempPath;
        throw new IOException("the temporary paths " + TempPath + " and " + SideTempPath + " are blocked");
    }
}
