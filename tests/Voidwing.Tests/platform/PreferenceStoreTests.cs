using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-prefs-").FullName;

    private string FilePath => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_reopening_with_types_defaults_and_deletes()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("Money", 1200);
        store.SetFloat("volume", 0.25f);
        store.SetString("loadout/../../etc", "0 x -1 7");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(1200, reopened.GetInt("Money"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal("0 x -1 7", reopened.GetString("loadout/../../etc"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(7, reopened.GetInt("absent", 7));
        Assert.Equal(0, reopened.GetInt("volume"));
        Assert.Equal("", reopened.GetString("Money"));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_old_values()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("Money", 500);
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"ints\":{\"Money\":9");

        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(500, reopened.GetInt("Money"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"ints\":{\"Money\":\"lots\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_once_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var store = PreferenceStore.Open(FilePath);
        Assert.False(store.HasKey("Money"));
        Assert.Single(log.Errors);
        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        store.SetInt("Money", 1);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal(1, PreferenceStore.Open(FilePath).GetInt("Money"));
    }
}
