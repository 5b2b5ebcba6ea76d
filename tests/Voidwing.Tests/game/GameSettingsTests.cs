/*
 * Checks how game settings are kept, validated and applied, using real files in a temporary
 * directory of each test's own. Start imitates a program start by opening the progress store and
 * the settings store from that directory and installing the settings on a new engine; calling it
 * twice plays a restart. Other tests install a store directly, to count its writes or to feed it
 * damaged content. To see what really reached the disk, the tests open a second store on the same
 * path instead of asking the one in use. Changes are written after a delay, by Save, or when
 * another store is installed.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's files;
    /// Dispose deletes the directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-settings-").FullName;

    private string SettingsPath => Path.Combine(dir, GameSettings.FileName);

    private string ProgressPath => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A run as the program starts one: both stores opened from the data directory, the settings installed.</summary>
    private HeadlessHost Start()
    {
        // The progress store goes to the host's constructor and the settings are installed
        // afterwards, since a control scheme kept with the progress is taken over during Install.
        var host = new HeadlessHost(PreferenceStore.Open(ProgressPath));
        GameSettings.Install(host.Engine, OpenSettings());
        return host;
    }

    /// <summary>
    /// The second and third arguments are texts for log messages: "Settings" opens the error about
    /// a file that isn't JSON, and the last one appears when the path can't be used.
    /// </summary>
    private PreferenceStore OpenSettings() => PreferenceStore.Open(SettingsPath, "Settings", "settings are kept in memory only");

    [Fact]
    public void Every_setting_is_written_to_its_own_file_and_applied_again_after_a_restart()
    {
        using (var host = Start())
        {
            var s = GameSettings.Of(host.Engine);
            s.MusicVolume = 0.3f;
            s.EffectsVolume = 0.45f;
            s.Muted = true;
            s.ControlScheme = GameSettings.SchemeTouch;
            s.MouseSensitivity = 2.5f;
            s.InvertMouse = true;
            s.Fullscreen = true;
            s.SetWindowSize(900, 700);
            // One second is longer than the save delay, so the file is written by the waiting save
            // and not by disposing the host.
            host.StepSeconds(1f);
            Assert.False(s.SavePending);
        }
        Assert.True(File.Exists(SettingsPath));
        // The progress file holds progress only.
        Assert.False(File.Exists(ProgressPath));

        using (var host = Start())
        {
            var s = GameSettings.Of(host.Engine);
            Assert.Equal((0.3f, 0.45f, true, GameSettings.SchemeTouch), (s.MusicVolume, s.EffectsVolume, s.Muted, s.ControlScheme));
            Assert.Equal((2.5f, true, true), (s.MouseSensitivity, s.InvertMouse, s.Fullscreen));
            Assert.Equal((900, 700), s.WindowSize);
            // Applied at start, before any scene asks.
            var audio = AudioSystem.Of(host.Engine);
            Assert.True(audio.Muted);
            Assert.Equal(0.45f, audio.EffectsVolume);
            Assert.Equal(2.5f, host.Engine.Input.MouseSensitivity);
            Assert.True(host.Engine.Input.InvertMouseY);
        }
    }

    [Fact]
    public void A_slider_dragged_for_a_second_writes_the_file_once_after_it_rests()
    {
        // Kept in a variable because WriteCount belongs to this instance; a store opened later on
        // the same file has its own count.
        var store = OpenSettings();
        using var host = new HeadlessHost();
        var s = GameSettings.Install(host.Engine, store);
        // Sixty changes, one per frame, ending at 60 / 60 = 1. Each change starts the wait again,
        // so nothing is written while the value keeps moving.
        for (int i = 1; i <= 60; i++)
        {
            s.MusicVolume = i / 60f;
            host.StepFrame();
        }
        Assert.Equal(0, store.WriteCount);
        Assert.True(s.SavePending);
        // The extra 0.05 s steps clearly past the delay, so rounding of frame times can't decide
        // the result.
        host.StepSeconds(GameSettings.SaveDelay + 0.05f);
        Assert.Equal(1, store.WriteCount);
        Assert.Equal(1f, OpenSettings().GetFloat(GameSettings.MusicVolumeKey));
        // Nothing new, nothing written.
        host.StepSeconds(1f);
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void Save_writes_waiting_changes_at_once_and_a_new_install_saves_those_of_the_old_one()
    {
        var store = OpenSettings();
        using var host = new HeadlessHost();
        var s = GameSettings.Install(host.Engine, store);
        s.EffectsVolume = 0.2f;
        s.Save();
        Assert.Equal(0.2f, OpenSettings().GetFloat(GameSettings.EffectsVolumeKey));
        // This change is neither saved by hand nor given time to save itself, so only the next
        // Install can bring the 0.7 into the file.
        s.EffectsVolume = 0.7f;
        GameSettings.Install(host.Engine, PreferenceStore.InMemory());
        Assert.Equal(0.7f, OpenSettings().GetFloat(GameSettings.EffectsVolumeKey));
    }

    /// <summary>
    /// Pairs of file content and expected warning fragments. Both contents hold a valid mouse
    /// sensitivity of 2 and lead to the same final settings, so one set of assertions serves the
    /// two.
    /// </summary>
    public static TheoryData<string, string[]> DamagedFiles => new()
    {
        {
            // Wrong types, out of range values and an unknown scheme lose only their own entries.
            "{\"version\":1,\"floats\":{\"musicVolume\":\"loud\",\"effectsVolume\":7.5,\"mouseSensitivity\":2},"
                + "\"ints\":{\"muted\":3,\"fullscreen\":1,\"controlScheme\":9,\"windowWidth\":100,\"windowHeight\":700}}",
            new[] { "\"musicVolume\" (floats): not a number", "\"effectsVolume\" 7.5 is outside 0 to 1", "\"muted\" 3 is outside 0 to 1",
                "\"controlScheme\" 9 is outside 0 to 2", "\"windowWidth\" 100 is outside 320 to 7680" }
        },
        {
            // A value kept in the wrong section reads as missing there and is reported.
            "{\"version\":1,\"floats\":{\"mouseSensitivity\":2,\"fullscreen\":1},\"ints\":{\"effectsVolume\":1}}",
            new[] { "\"fullscreen\" is not a whole number" }
        },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Bad_entries_are_logged_and_replaced_by_their_defaults_and_the_good_ones_are_kept(string content, string[] warnings)
    {
        // Written before the store is opened, because the content is read from the file at that
        // point.
        File.WriteAllText(SettingsPath, content);
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var s = GameSettings.Install(host.Engine, OpenSettings());

        foreach (var w in warnings) Assert.Contains(log.Warnings, m => m.Contains(w, StringComparison.Ordinal));
        // Together with the loop above this makes the match exact: an additional warning about a
        // good entry would fail here.
        Assert.Equal(warnings.Length, log.Warnings.Count());
        Assert.Empty(log.Errors);
        Assert.Equal(2f, s.MouseSensitivity);
        // The first content has a music volume of the wrong type and the second has none; both end
        // at the default.
        Assert.Equal(GameSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(GameSettings.SchemeUnset, s.ControlScheme);
        Assert.False(s.Muted);
        // A window size needs both numbers: in the first content the height of 700 is valid, but
        // the width of 100 is refused, so there is no size at all.
        Assert.Null(s.WindowSize);
        // An effects volume kept as a whole number is still a number.
        Assert.Equal(1f, s.EffectsVolume);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_set_aside_and_the_game_starts_with_defaults()
    {
        File.WriteAllText(SettingsPath, "muted = yes");
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var s = GameSettings.Install(host.Engine, OpenSettings());

        string error = Assert.Single(log.Errors);
        // The name of the copy is only checked by its beginning, as its ending varies; the file
        // search below looks for it by pattern.
        Assert.StartsWith("Settings file " + SettingsPath + " is not a JSON object; kept aside as ", error);
        Assert.Equal((GameSettings.DefaultMusicVolume, false, GameSettings.DefaultMouseSensitivity), (s.MusicVolume, s.Muted, s.MouseSensitivity));
        Assert.Single(Directory.GetFiles(dir, GameSettings.FileName + ".corrupt-*"));
        // The next change writes a fresh file.
        s.Muted = true;
        s.Save();
        Assert.Equal(1, OpenSettings().GetInt(GameSettings.MutedKey));
    }

    [Fact]
    public void A_settings_path_that_is_no_regular_file_is_left_alone_and_the_settings_live_in_memory()
    {
        // A directory with the name of the settings file makes the path impossible to write as a
        // file, without depending on access rights.
        Directory.CreateDirectory(SettingsPath);
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var s = GameSettings.Install(host.Engine, OpenSettings());

        Assert.Contains("settings are kept in memory only", Assert.Single(log.Errors));
        Assert.True(s.Store.CannotSave);
        // The setting must still take effect in the audio system although Save can't put it on
        // disk.
        s.EffectsVolume = 0.1f;
        s.Save();
        Assert.Equal(0.1f, AudioSystem.Of(host.Engine).EffectsVolume);
        Assert.True(Directory.Exists(SettingsPath));
    }

    [Fact]
    public void A_control_scheme_kept_with_the_progress_moves_into_the_settings_file()
    {
        // This store writes to the same file that Start opens again, so both values must be on
        // disk before the host is created.
        var progress = PreferenceStore.Open(ProgressPath);
        progress.SetInt(PreferenceKeys.Money, 900);
        progress.SetInt(PreferenceKeys.ControlScheme, GameSettings.SchemeTouch);

        using (var host = Start())
            Assert.Equal(GameSettings.SchemeTouch, GameSettings.Of(host.Engine).ControlScheme);

        var reopened = PreferenceStore.Open(ProgressPath);
        // The scheme has to leave the progress file once it is taken over, while the money next to
        // it stays untouched.
        Assert.False(reopened.HasKey(PreferenceKeys.ControlScheme));
        Assert.Equal(900, reopened.GetInt(PreferenceKeys.Money));
        Assert.Equal(GameSettings.SchemeTouch, OpenSettings().GetInt(GameSettings.ControlSchemeKey));
    }

    [Fact]
    public void A_scheme_chosen_in_the_settings_wins_and_one_that_cannot_be_written_leaves_the_progress_key()
    {
        var progress = PreferenceStore.Open(ProgressPath);
        progress.SetInt(PreferenceKeys.ControlScheme, GameSettings.SchemeTouch);
        var settings = OpenSettings();
        // The two stores hold different schemes, so the result shows which one wins.
        settings.SetInt(GameSettings.ControlSchemeKey, GameSettings.SchemeDesktop);
        using (var host = new HeadlessHost(progress))
            Assert.Equal(GameSettings.SchemeDesktop, GameSettings.Install(host.Engine, settings).ControlScheme);

        // Settings that live in memory only take the value over but do not remove it from the progress.
        using (var host = new HeadlessHost(progress))
            Assert.Equal(GameSettings.SchemeTouch, GameSettings.Install(host.Engine, PreferenceStore.InMemory()).ControlScheme);
        // Neither run removed the key. With settings in memory only, the progress file is the sole
        // lasting copy, and deleting the key would lose the choice at the next start.
        Assert.True(progress.HasKey(PreferenceKeys.ControlScheme));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, GameSettings.DefaultEffectsVolume)]
    public void Volumes_out_of_range_are_clamped(float set, float kept)
    {
        using var host = new HeadlessHost();
        var s = GameSettings.Of(host.Engine);
        // Starts from a valid value that differs from all three expected results, so an assignment
        // that was simply ignored would fail.
        s.EffectsVolume = 0.5f;
        s.EffectsVolume = set;
        Assert.Equal(kept, s.EffectsVolume);
        // The audio system must get the corrected value as well, not the raw one; a NaN passed on
        // would reach the volume calculation.
        Assert.Equal(kept, AudioSystem.Of(host.Engine).EffectsVolume);
    }
}
