/*
 * Starts the menu with preference or settings stores on a folder that can or cannot be written,
 * then steps frames so that a failed write reaches the StorageNotice component. The notice's texts
 * and the captured log warnings are compared with the folder and kind of data that failed. Values
 * must stay readable in memory after a failure, and the notice must not come back for later ones.
 */
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>The on-screen notice that progress or settings cannot be saved, through the real menu and level scenes.</summary>
[Collection("statics")]
public sealed class StorageNoticeTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own temporary folder, so files written by one cannot affect another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-notice-").FullName;

    public StorageNoticeTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Runs after the test method has disposed its host, so the folder is deleted last.
    /// </summary>
    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
        Directory.Delete(dir, true);
    }

    /// <summary>A data directory that cannot be made or written, whoever runs the test: its parent is a file.</summary>
    private string UnwritableFolder()
    {
        string file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        return Path.Combine(file, "voidwing");
    }

    /// <summary>
    /// The notice is looked up among the persistent objects, not in the active scene, so it is
    /// still there after the menu gives way to the level.
    /// </summary>
    private static StorageNotice Notice(HeadlessHost host)
        => host.Engine.Scenes.Persistent.Find(StorageNotice.ObjectName)!.GetComponent<StorageNotice>()!;

    [Fact]
    public void A_data_directory_that_cannot_be_written_is_named_on_screen_once_and_the_game_goes_on()
    {
        string folder = UnwritableFolder();
        // Capturing starts before the host does, so warnings raised during startup are counted
        // too.
        using var log = Log.Capture();
        using var host = LevelHost.Start(GameSetup.MenuSceneIndex, store: PreferenceStore.Open(Path.Combine(folder, PreferenceStore.FileName)));
        // The first-run defaults are the menu's first write.
        host.StepFrame();
        var notice = Notice(host);
        Assert.True(notice.Showing);
        Assert.Equal("Progress cannot be saved: it is lost when the game closes.", notice.headline!.Value);
        Assert.Equal("Folder: " + folder, notice.location!.Value);
        Assert.Single(log.Warnings, w => w.StartsWith("Progress cannot be saved: the folder " + folder + " cannot be written.", StringComparison.Ordinal));

        // The extra 0.1 s carries the clock past the display time instead of stopping right on its
        // end.
        host.StepSeconds(notice.showSeconds + 0.1f);
        Assert.False(notice.Showing);
        // Later writes fail too, into a level and back: the player was told once.
        LevelHost.One<MenuController>(host).SelectedLevel(0);
        host.StepFrames(3);
        host.Preferences.SetInt(PreferenceKeys.Money, 10);
        host.StepFrames(3);
        Assert.False(notice.Showing);
        Assert.Single(log.Warnings, w => w.Contains("cannot be saved", StringComparison.Ordinal));
        // The write to disk failed, but the value must still be served from memory.
        Assert.Equal(10, host.Preferences.GetInt(PreferenceKeys.Money));
    }

    [Fact]
    public void Settings_that_cannot_be_saved_are_named_as_such()
    {
        string folder = UnwritableFolder();
        using var log = Log.Capture();
        var settings = PreferenceStore.Open(Path.Combine(folder, GameSettings.FileName), "Settings", "settings are kept in memory only");
        using var host = LevelHost.Start(GameSetup.MenuSceneIndex, scheme: null, settings: settings);
        host.StepFrame();
        // Nothing has been saved to the settings store yet, so its bad folder must not be reported
        // at startup.
        Assert.False(Notice(host).Showing);

        GameSettings.Of(host.Engine).Muted = true;
        GameSettings.Of(host.Engine).Save();
        host.StepFrame();
        Assert.True(Notice(host).Showing);
        Assert.StartsWith("Settings cannot be saved:", Notice(host).headline!.Value);
    }

    [Fact]
    public void A_writable_data_directory_shows_no_notice()
    {
        using var host = LevelHost.Start(GameSetup.MenuSceneIndex, store: PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName)));
        host.StepFrames(5);
        Assert.False(Notice(host).Shown);
        // The file proves that a write took place, so the missing notice means success and not
        // that nothing was saved.
        Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
    }
}
