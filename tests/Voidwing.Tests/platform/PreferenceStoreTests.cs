/*
 * Tests the preference store against real files: what survives reopening, what happens to damaged
 * or unusual files, and when writes reach the disk. Most tests prepare a file or an obstacle in a
 * temporary directory, open a store, change a value, then open a second store on the same path to
 * see what was really saved. Log captures check that a problem is reported the expected number of
 * times. The last two tests feed generated files to the parser alone and then to the whole store.
 */
using System.Diagnostics;
using System.Text;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each theory row also starts with an
    /// empty directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-prefs-").FullName;

    private string FilePath => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose()
    {
        foreach (var f in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
            if (!OperatingSystem.IsWindows() && File.Exists(f)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_reopening_with_types_defaults_and_deletes()
    {
        // There is no save call: outside a batch, each setter writes the file before it returns,
        // which is why a second store can read the values.
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("Money", 1200);
        store.SetFloat("volume", 0.25f);
        // A key is only data in the JSON. The single-file check at the end would fail if its
        // slashes were taken as a path.
        store.SetString("loadout/../../etc", "0 x -1 7");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(1200, reopened.GetInt("Money"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal("0 x -1 7", reopened.GetString("loadout/../../etc"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(7, reopened.GetInt("absent", 7));
        // Reading a key as another type acts as if it were absent: the float read as an int gives
        // 0, and the int read as a string gives "".
        Assert.Equal(0, reopened.GetInt("volume"));
        Assert.Equal("", reopened.GetString("Money"));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_old_values_and_its_temps_are_cleared()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("Money", 500);
        // Both leftovers are cut short and hold amounts other than 500, so reading either would
        // show up in the value. Open must clear the plain temporary name and the one with a
        // numeric suffix.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"ints\":{\"Money\":9");
        File.WriteAllText(FilePath + ".tmp-99999", "{\"version\":1,\"ints\":{\"Money\":8");

        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(500, reopened.GetInt("Money"));
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// The last row lacks only its final brace. Its Money entry looks readable, yet the file is
    /// refused whole and the key stays absent.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just a string\"")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"ints\":{\"Money\":1}")]
    public void A_file_that_is_not_a_json_object_is_kept_aside_logged_once_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var store = PreferenceStore.Open(FilePath);
        Assert.False(store.HasKey("Money"));
        Assert.Single(log.Errors);
        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // The next save creates a fresh file at the normal path and must leave the copy kept aside
        // untouched.
        store.SetInt("Money", 1);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal(1, PreferenceStore.Open(FilePath).GetInt("Money"));
    }

    /// <summary>
    /// Each row gives the section that receives the bad entry, the entry itself and part of the
    /// expected warning. A blank section puts the entry at the top level. Keys are shared across
    /// sections, so "money" in strings clashes with the one in ints. In the last row the unknown
    /// "extra" member must pass silently, because only one warning is allowed.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        { "ints", "\"Level1\": null", "null" },
        { "ints", "\"Level1\": \"lots\"", "not a number" },
        { "ints", "\"Level1\": 1.5", "not an integer in range" },
        { "ints", "\"Level1\": 3000000000", "not an integer in range" },
        { "ints", "\"money\": 5", "duplicate key" },
        { "strings", "\"money\": \"5\"", "duplicate key" },
        { "floats", "\"Level1\": 1e39", "out of float range" },
        { "floats", "\"Level1\": NaN", "not a finite number" },
        { "floats", "\"Level1\": -Infinity", "not a finite number" },
        { "floats", "\"Level1\": \"NaN\"", "not a finite number" },
        { "strings", "\"Level1\": 7", "not a string" },
        { "strings", "\"Level1\": \"\\ud800\"", "not valid text" },
        { "strings", "\"\\udc00\": \"x\"", "the key is not valid text" },
        { "", "\"version\": 2", "format version 2 is not 1" },
        { "", "\"version\": null", "format version null is not 1" },
        { "", "\"extra\": 5, \"floats\": 5", "section \"floats\" appears twice" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_skipped_with_one_line_and_the_rest_is_kept(string section, string badEntry, string reason)
    {
        // Appends the bad entry after the good ones of its section, for example "Level15": 1,
        // "Level1": null. For duplicates this means the first value wins and money stays 900.
        string Extra(string name) => section == name ? ", " + badEntry : "";
        // The version is written only for rows that name a section, so the version rows do not
        // carry it twice. The "extra" row has none at all, and that adds no warning.
        File.WriteAllText(FilePath, "{\"ints\": {\"money\": 900, \"Level15\": 1" + Extra("ints") + "},"
            + " \"floats\": {\"Cooldown_1\": 15.5" + Extra("floats") + "},"
            + " \"strings\": {\"VehicleModuleLoadout0\": \"0 -1\"" + Extra("strings") + "}"
            + (section == "" ? ", " + badEntry : ", \"version\": 1") + "}");
        using var log = Log.Capture();
        var store = PreferenceStore.Open(FilePath);

        Assert.Equal(900, store.GetInt("money"));
        Assert.Equal(1, store.GetInt("Level15"));
        Assert.Equal(15.5f, store.GetFloat("Cooldown_1"));
        Assert.Equal("0 -1", store.GetString("VehicleModuleLoadout0"));
        Assert.False(store.HasKey("Level1"));
        Assert.Empty(log.Errors);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(reason, warning);
        // Skipping an entry does not set the file aside; that happens only when the whole file is
        // refused.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));

        // The next save rewrites the file from the values in memory, so the good entries persist
        // and the bad one does not.
        store.SetInt("Level2", 1);
        Assert.True(store.LastWriteSucceeded);
        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(900, reopened.GetInt("money"));
        Assert.Equal(1, reopened.GetInt("Level2"));
        Assert.False(reopened.HasKey("Level1"));
    }

    [Fact]
    public void A_float_beyond_float_range_does_not_load_as_infinity_and_later_writes_reach_the_disk()
    {
        // 1e39 does not fit a float and would become infinity if simply converted. JSON has no
        // number for infinity, so keeping it could break every later save.
        File.WriteAllText(FilePath, "{\"version\":1,\"floats\":{\"Cooldown_1\":1e39,\"volume\":0.5}}");
        var store = PreferenceStore.Open(FilePath);
        Assert.False(store.HasKey("Cooldown_1"));

        using (store.BeginBatch())
        {
            store.SetInt("Level1", 1);
            store.SetFloat("Cooldown_1", 15f);
        }
        Assert.True(store.LastWriteSucceeded);
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(dir));
        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(15f, reopened.GetFloat("Cooldown_1"));
        Assert.Equal(0.5f, reopened.GetFloat("volume"));
        Assert.Equal(1, reopened.GetInt("Level1"));
    }

    [Fact]
    public void A_batch_writes_once_when_its_outermost_scope_ends_and_reads_see_the_values_at_once()
    {
        var store = PreferenceStore.Open(FilePath);
        using (store.BeginBatch())
        {
            // Level21 gets 21 % 2 = 1, so the read below cannot be mistaken for the default 0. It
            // comes from memory, as no file exists yet.
            for (int n = 1; n <= 21; n++) store.SetInt("Level" + n, n % 2);
            // The inner scope ends on this line but must not write, because the outer one is still
            // open.
            using (store.BeginBatch()) store.SetFloat("Cooldown_1", 15f);
            Assert.Equal(1, store.GetInt("Level21"));
            Assert.Equal(0, store.WriteCount);
            Assert.False(File.Exists(FilePath));
        }
        Assert.Equal(1, store.WriteCount);
        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(1, reopened.GetInt("Level21"));
        Assert.Equal(15f, reopened.GetFloat("Cooldown_1"));

        // Disposing the same batch twice must close it only once. The count goes from 1 to 2
        // through SetInt alone, so an empty batch writes nothing and later setters write at once
        // again.
        var batch = store.BeginBatch();
        batch.Dispose();
        batch.Dispose();
        store.SetInt("money", 3);
        Assert.Equal(2, store.WriteCount);
    }

    [UnreadableFileFact]
    public void A_file_that_cannot_be_read_is_never_written_over_and_values_stay_in_memory()
    {
        if (OperatingSystem.IsWindows()) return;
        const string saved = "{\"version\":1,\"ints\":{\"money\":4000}}";
        File.WriteAllText(FilePath, saved);
        // With no permission bits the read fails although the file exists. The store cannot know
        // what it holds, so it must not replace it.
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        using var log = Log.Capture();
        var store = PreferenceStore.Open(FilePath);
        Assert.True(store.IsMemoryOnly);
        Assert.Contains("kept in memory only", Assert.Single(log.Errors));

        store.SetInt("money", 5);
        Assert.Equal(5, store.GetInt("money"));
        Assert.False(store.LastWriteSucceeded);
        // Access is restored only so that the test can read the file back and compare it.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(saved, File.ReadAllText(FilePath));
        // The refused save adds no second error to the one logged by Open.
        Assert.Single(log.Errors);
    }

    [Fact]
    public async Task A_fifo_or_a_link_to_an_endless_device_is_refused_at_once_with_one_line_and_left_in_place()
    {
        if (OperatingSystem.IsWindows()) return;
        // Opening a pipe for reading waits for a writer, and /dev/zero never ends. A loader that
        // simply read the path would hang on the first and never finish the second.
        string fifo = Path.Combine(dir, "fifo.json");
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", fifo) { UseShellExecute = false })!) p.WaitForExit();
        string zero = Path.Combine(dir, "zero.json");
        File.CreateSymbolicLink(zero, "/dev/zero");

        foreach (string path in new[] { fifo, zero })
        {
            // Running on another thread with a time limit turns a hang into a failed test instead
            // of a stalled run. The errors are copied before the capture is disposed.
            var (store, errors) = await Task.Run(() =>
            {
                using var log = Log.Capture();
                var s = PreferenceStore.Open(path);
                s.SetInt("money", 1);
                return (s, log.Errors.ToList());
            }).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(store.IsMemoryOnly);
            Assert.Contains("not a regular file", Assert.Single(errors));
            Assert.Equal(1, store.GetInt("money"));
            Assert.False(store.LastWriteSucceeded);
        }
        // The link is still a link and the directory holds just the two entries, so nothing was
        // renamed, replaced or left behind.
        Assert.NotNull(new FileInfo(zero).LinkTarget);
        Assert.Equal(2, Directory.GetFileSystemEntries(dir).Length);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_kept_aside_unread()
    {
        // SetLength makes the file one byte too long without writing content. The "larger than"
        // message shows that it was refused for its size and not as bad JSON.
        using (var f = File.Create(FilePath)) f.SetLength(PreferenceStore.MaxFileBytes + 1);
        using var log = Log.Capture();
        var store = PreferenceStore.Open(FilePath);
        Assert.Contains("larger than", Assert.Single(log.Errors));
        Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
        store.SetInt("money", 2);
        Assert.True(store.LastWriteSucceeded);
        Assert.Equal(2, PreferenceStore.Open(FilePath).GetInt("money"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_directory_at_the_temporary_path_does_not_block_saving(bool withContent)
    {
        var store = PreferenceStore.Open(FilePath);
        // Created after Open, so the save itself has to deal with the obstacle, not the clean-up
        // done on opening.
        Directory.CreateDirectory(FilePath + ".tmp");
        if (withContent) File.WriteAllText(Path.Combine(FilePath + ".tmp", "keep"), "x");
        using var log = Log.Capture();

        store.SetInt("money", 10);
        store.SetInt("money", 11);
        Assert.True(store.LastWriteSucceeded);
        Assert.Equal(11, PreferenceStore.Open(FilePath).GetInt("money"));
        // An empty directory is removed without a word. One with content is kept, the save still
        // succeeds, and two saves log a single warning.
        Assert.Equal(withContent, Directory.Exists(FilePath + ".tmp"));
        Assert.Equal(withContent ? 1 : 0, log.Warnings.Count());
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }

    [Fact]
    public void A_linked_save_is_read_through_the_link_and_replaced_by_a_regular_file_with_one_line()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(dir, "elsewhere.json");
        const string saved = "{\"version\":1,\"ints\":{\"money\":77}}";
        File.WriteAllText(target, saved);
        File.CreateSymbolicLink(FilePath, target);
        using var log = Log.Capture();

        var store = PreferenceStore.Open(FilePath);
        Assert.Equal(77, store.GetInt("money"));
        store.SetInt("money", 78);
        // The first save has already replaced the link with a regular file, so this one adds no
        // second warning.
        store.SetInt("money", 79);

        Assert.Null(new FileInfo(FilePath).LinkTarget);
        // The old target keeps its content: saving replaces the link and does not write through
        // it.
        Assert.Equal(saved, File.ReadAllText(target));
        Assert.Equal(79, PreferenceStore.Open(FilePath).GetInt("money"));
        Assert.Contains("was a symbolic link", Assert.Single(log.Warnings));
    }

    [Fact]
    public void Writes_never_throw_and_a_failed_write_leaves_no_temporary_file()
    {
        // A regular file stands where the parent directory should be, so no write below it can
        // succeed.
        string blockedDir = Path.Combine(dir, "not-a-dir");
        File.WriteAllText(blockedDir, "a file where the data directory should be");
        var store = PreferenceStore.Open(Path.Combine(blockedDir, PreferenceStore.FileName));
        using var log = Log.Capture();
        store.SetInt("money", 1);
        // The null key, the lone surrogate and the infinity are each refused with a warning, three
        // in all. The failed writes share one error.
        store.SetString(null!, "x");
        store.SetString("bad", "\ud800");
        store.SetFloat("f", float.PositiveInfinity);
        store.DeleteAll();
        Assert.False(store.LastWriteSucceeded);
        Assert.Single(log.Errors);
        Assert.Equal(3, log.Warnings.Count());

        var ok = PreferenceStore.Open(FilePath);
        // Directories with content block both temporary names, the plain one and the one ending in
        // the process id. The save must then fail without creating the real file.
        Directory.CreateDirectory(FilePath + ".tmp");
        File.WriteAllText(Path.Combine(FilePath + ".tmp", "keep"), "x");
        Directory.CreateDirectory(FilePath + ".tmp-" + Environment.ProcessId);
        File.WriteAllText(Path.Combine(FilePath + ".tmp-" + Environment.ProcessId, "keep"), "x");
        ok.SetInt("money", 2);
        Assert.False(ok.LastWriteSucceeded);
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// In the first row a plain int sum would pass int.MaxValue by 200 and wrap to a negative
    /// number.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, 300, int.MaxValue)]
    [InlineData(int.MinValue + 5, -300, int.MinValue)]
    [InlineData(1000, -300, 700)]
    public void Adding_saturates_instead_of_overflowing(int stored, int amount, int expected)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("money", stored);
        Assert.Equal(expected, store.AddInt("money", amount));
        Assert.Equal(expected, store.GetInt("money"));
        // With min and max both 0, whatever is stored is clamped to 0; in the third row 700 - 5 =
        // 695 becomes 0.
        Assert.Equal(0, store.AddInt("money", -5, min: 0, max: 0));
    }

    [Fact]
    public void Fuzzed_files_never_escape_the_loader_and_always_serialise_again()
    {
        int json = 0, refused = 0;
        var skipped = new List<string>();
        // The seed is fixed, so a failure comes back on the next run. An exception from the parser
        // fails the test by itself.
        foreach (var bytes in PreferenceFuzzInputs.Generate(seed: 20240611, count: 100_000))
        {
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            skipped.Clear();
            if (PreferenceFileParser.TryParse(bytes, ints, floats, strings, skipped)) json++;
            else refused++;
            Assert.All(floats.Values, v => Assert.True(float.IsFinite(v)));
            // Whatever was loaded, even from a refused file, must serialise to text that parses
            // again. Only acceptance is checked here, not that the values match.
            byte[] again = PreferenceFileParser.Serialize(ints, floats, strings);
            Assert.True(PreferenceFileParser.TryParse(again, new(), new(), new(), skipped));
        }
        Assert.Equal(100_000, json + refused);
        // Guards the generator: if nearly every file were accepted or nearly every one refused,
        // the loop would prove little. At least 1,000 must be refused.
        Assert.InRange(json, 10_000, 99_000);
    }

    [Fact]
    public void Fuzzed_files_on_disk_open_and_take_a_write()
    {
        foreach (var bytes in PreferenceFuzzInputs.Generate(seed: 7, count: 300))
        {
            // Overwrites what the previous round saved, so each round starts from its own input.
            File.WriteAllBytes(FilePath, bytes);
            using var log = Log.Capture();
            var store = PreferenceStore.Open(FilePath);
            store.AddInt("money", 300);
            // The input is passed as the failure message, so the file that broke the save can be
            // seen.
            Assert.True(store.LastWriteSucceeded, Encoding.UTF8.GetString(bytes));
            foreach (var f in Directory.GetFiles(dir, "*.corrupt-*")) File.Delete(f);
        }
    }
}
