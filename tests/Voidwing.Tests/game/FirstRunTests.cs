/*
 * Checks what is written to the preference store on a first run, and that progress is kept on
 * later ones. Each scene test goes through RunScene, which builds a scene with a reader and the
 * routine under test, steps one frame and hands back the host for the caller to dispose.
 * TrySceneObject rewrites its values each time its scene is created, while FirstRunInitializer
 * does so only for a store not yet initialised. The last test closes the whole host and reopens
 * the store from its file, to show that money, levels, upgrades and loadouts survive.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Game;

public class FirstRunTests
{
    /// <summary>Reads "Level1" before its first frame, as the level-select screen does.</summary>
    private sealed class LevelReader : Component
    {
        /// <summary>
        /// Starts at a value no test expects, so a Start that never ran can't pass for a stored 0
        /// or 1.
        /// </summary>
        public int Seen = -99;
        protected internal override void Start() => Seen = Engine.Services.Get<PreferenceStore>()!.GetInt("Level1");
    }

    /// <summary>
    /// Runs one frame of a scene holding the reader and T. The reader is added first, so it sees 1
    /// only if T writes its values before the components' Start calls, not in a Start of its own
    /// that follows the reader's.
    /// </summary>
    private static HeadlessHost RunScene<T>(PreferenceStore store, out LevelReader reader) where T : Component, new()
    {
        // Filled in by the scene callback, because an out parameter can't be captured by a lambda;
        // it is copied to reader once the scene has been built.
        LevelReader r = null!;
        var host = TestScenes.HostWith(scene =>
        {
            r = scene.Add(new SceneObject("Reader")).AddComponent<LevelReader>();
            scene.Add(new SceneObject("FirstRun")).AddComponent<T>();
        }, store);
        host.StepFrame();
        reader = r;
        return host;
    }

    /// <summary>
    /// Lists the level numbers from 1 to 21 whose stored value is exactly 1, in ascending order; a
    /// missing key doesn't count as playable.
    /// </summary>
    private static IEnumerable<int> PlayableLevels(PreferenceStore store)
        => Enumerable.Range(1, 21).Where(n => store.GetInt(PreferenceKeys.Level(n)) == 1);

    [Fact]
    public void A_fresh_store_has_no_playable_level()
    {
        Assert.Empty(PlayableLevels(PreferenceStore.InMemory()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void The_routine_unlocks_levels_1_15_16_17_resets_upgrades_and_leaves_level_11_money_and_ships(int? level11)
    {
        var store = PreferenceStore.InMemory();
        if (level11 != null) store.SetInt("Level11", level11.Value);
        // Level 2 is unlocked and Range raised beforehand, so the checks below show that the
        // routine overwrites existing progress and doesn't just fill in missing keys.
        store.SetInt("Level2", 1);
        store.SetInt("Range", 3);
        store.SetInt("money", 1200);
        store.SetInt("Ship_Falcon", 1);

        using var host = RunScene<TrySceneObject>(store, out var reader);

        var expectedPlayable = new List<int> { 1, 15, 16, 17 };
        // Level 11 goes in at index 1 to keep the ascending order of PlayableLevels: 1, 11, 15,
        // 16, 17.
        if (level11 == 1) expectedPlayable.Insert(1, 11);
        Assert.Equal(expectedPlayable, PlayableLevels(store));
        Assert.Equal(level11 != null, store.HasKey("Level11"));
        // The fallback of -1 tells a key written as 0 from one that is missing.
        foreach (var key in new[] { "Range", "Aim Assist", "Burst Size", "Cooldown", "currentLevel" }) Assert.Equal(0, store.GetInt(key, -1));
        Assert.Equal(15f, store.GetFloat("Cooldown_1"));
        Assert.Equal((750, 3, 15, 15), (store.GetInt("Aim Assist_1"), store.GetInt("Burst Size_1"), store.GetInt("Range_1"), store.GetInt("lastactive")));
        Assert.Equal((1200, 1), (store.GetInt("money"), store.GetInt("Ship_Falcon")));
        Assert.Equal(1, reader.Seen); // written before other components' first frame
    }

    [Fact]
    public void The_unguarded_routine_resets_progress_each_time_its_scene_is_created()
    {
        var store = PreferenceStore.InMemory();
        using (RunScene<TrySceneObject>(store, out _)) { }
        store.SetInt("Level2", 1);
        store.SetInt("Range", 2);
        using (RunScene<TrySceneObject>(store, out _)) { }
        Assert.Equal((0, 0), (store.GetInt("Level2"), store.GetInt("Range")));
    }

    [Fact]
    public void The_guarded_routine_initialises_a_new_store_and_never_resets_a_returning_player()
    {
        var store = PreferenceStore.InMemory();
        using (var first = RunScene<FirstRunInitializer>(store, out var reader)) Assert.Equal(1, reader.Seen);
        Assert.True(TrySceneObject.IsInitialized(store));
        store.SetInt("Level2", 1);
        store.SetInt("Range", 2);
        // The routine would set level 15 back to 1, so a 0 that is still there after the second
        // run proves that nothing was rewritten.
        store.SetInt("Level15", 0);

        using (RunScene<FirstRunInitializer>(store, out _)) { }

        Assert.Equal((1, 2, 0), (store.GetInt("Level2"), store.GetInt("Range"), store.GetInt("Level15")));
        Assert.False(TrySceneObject.WriteFirstRunDefaultsOnce(store));
    }

    [Fact]
    public void Progress_survives_a_restart_with_the_store_reopened_from_its_file()
    {
        // A new GUID for each run keeps the directory from clashing with another run's or with
        // leftovers.
        string dir = Path.Combine(Path.GetTempPath(), "voidwing-progress-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, PreferenceStore.FileName);
        var weapon = new ModuleType("Weapon");
        var gun = new Template("Gun", () =>
        {
            var o = new SceneObject("Gun");
            var m = o.AddComponent<Module>();
            m.m_ID = "gun";
            m.moduleType = weapon;
            return o;
        });
        var ship = new Template("Ship", () =>
        {
            var o = new SceneObject("Ship");
            o.AddComponent<Vehicle>();
            for (int i = 0; i < 2; i++)
            {
                var mount = o.CreateChild("Mount" + i).AddComponent<ModuleMount>();
                mount.sortingIndex = i;
                mount.mountableTypes.Add(weapon);
                // Only the second mount gets a gun, so the saved loadout has one empty and one
                // filled entry: -1 for mount 0, then 0, the gun's index in the catalogue.
                if (i == 1) mount.defaultModuleTemplates.Add(gun);
            }
            return o;
        });
        // The same ship is listed twice so that vehicle index 1 is valid and differs from index 0.
        var catalogue = new PlayerItemManager { vehicles = { ship, ship }, moduleTemplates = { gun } };
        PreferenceStore firstStore;
        try
        {
            using (var host = RunScene<FirstRunInitializer>(PreferenceStore.Open(path), out _))
            {
                var store = firstStore = host.Preferences;
                store.SetInt(PreferenceKeys.Money, store.GetInt(PreferenceKeys.Money) + 300);
                // Index 3 is level number 4, which is why the key read after the restart is
                // "Level4".
                store.SetInt(PreferenceKeys.LevelForIndex(3), 1);
                store.SetInt(PreferenceKeys.Range, store.GetInt(PreferenceKeys.Range) + 1);
                store.SetInt(PreferenceKeys.LastLevel, 3);
                PlayerData.SaveSelectedVehicleIndex(1);
                var live = host.Engine.Instantiate(ship).GetComponent<Vehicle>()!;
                PlayerData.SaveModuleLoadout(live, 1, catalogue);
            }

            using (var host = RunScene<FirstRunInitializer>(PreferenceStore.Open(path), out var reader))
            {
                var store = host.Preferences;
                // Rules out that the second run merely reuses the first store's memory; the values
                // below have to come from the file.
                Assert.NotSame(firstStore, store);
                Assert.Equal(path, store.FilePath);
                Assert.Equal(1, reader.Seen);
                // The guarded routine ran in this scene too, so the 1 in Range also shows that the
                // upgrade was not reset to 0.
                Assert.Equal((300, 1, 1, 3), (store.GetInt("money"), store.GetInt("Level4"), store.GetInt("Range"), store.GetInt("lastLevel")));
                Assert.Equal(1, PlayerData.GetSelectedVehicleIndex(catalogue));
                Assert.Equal("-1 0", store.GetString("VehicleModuleLoadout1"));
                Assert.Equal(new[] { -1, 0 }, PlayerData.GetModuleLoadout(1, catalogue));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
