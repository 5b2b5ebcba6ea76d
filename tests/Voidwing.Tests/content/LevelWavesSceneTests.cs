/*
 * Plays levels headless to check their enemies: how waves warp in, when the next wave follows,
 * what clearing the level pays and unlocks, which asteroids show on radar, and that the level's
 * update allocates nothing. Tests start a level by its number, wait with LevelKit until ships have
 * arrived, and destroy them through hull damage, so kills and waves advance as they would in play.
 * The expected numbers come mostly from LevelDefinitions. Ship and level choice are static, so
 * they are reset before and after each test.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class LevelWavesSceneTests : IDisposable
{
    public LevelWavesSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Takes the level number counted from one, while SelectLevel and LevelDefinitions.All count
    /// from zero: StartLevel(2) plays All[1].
    /// </summary>
    private static HeadlessHost StartLevel(int number) => LevelHost.Start(before: e => GameSetup.SelectLevel(e, number - 1));

    [Fact]
    public void A_level_warps_in_its_first_wave_of_computer_pilots_in_enemy_ships_around_the_player()
    {
        using var host = StartLevel(2);
        var level = LevelKit.Level(host);
        var definition = LevelDefinitions.All[1];
        var combat = host.Engine.Services.Get<LevelAssets>()!.Combat;
        var waves = level.Waves!.waveControllers;
        Assert.Equal(definition.Waves.Count, waves.Count);
        // Compares the sequences in order, so waves of 2 and 1 ships do not match waves of 1 and
        // 2.
        Assert.Equal(definition.Waves.Select(w => w.Count), waves.Select(w => w.spawners.Count));
        Assert.Equal(definition.EnemyCount, level.Result.Enemies);
        // Every ship waits hidden until its wave comes.
        Assert.All(LevelKit.Spawns(level), s => Assert.False(s.Vehicle!.SceneObject.ActiveSelf));

        var first = waves[0].spawners;
        // Waits until the whole wave is up at the same moment with its warps finished, for at most
        // 300 frames.
        Assert.True(host.StepUntil(() => first.All(LevelKit.Arrived), 60 * 5), "the first wave did not arrive");
        // Read after the arrival, since the player's ship may have moved while the wave was
        // warping in.
        var player = LevelHost.PlayerShip(host).Transform.Position;
        foreach (var spawn in first)
        {
            var pilot = spawn.Pilot!;
            Assert.False(pilot.IsPlayer);
            Assert.Same(combat.EnemyTeam, pilot.Team);
            Assert.Same(spawn.Vehicle, pilot.Vehicle);
            var brain = EnemyPilotTemplate.ComputerPilot(pilot.SceneObject)!;
            Assert.True(brain.Initialized);
            // An initialized brain is not enough; the pilot must also list it among its inputs.
            Assert.Contains(brain, pilot.VehicleInputs);
            var trackable = spawn.Vehicle!.GetComponent<Trackable>()!;
            Assert.Same(combat.EnemyTeam, trackable.Team);
            float distance = Vector3.Distance(spawn.Vehicle.Transform.Position, player);
            // The 60 units on each side allow for movement since the spawn. With distance 500 and
            // spread 50, for example, the range would be 390 to 610.
            Assert.InRange(distance, definition.SpawnDistance - definition.Spread - 60f, definition.SpawnDistance + definition.Spread + 60f);
        }
        // Neither spawned nor visible, so the second wave has not begun while the first is alive.
        Assert.All(waves[1].spawners, s => Assert.False(s.Spawned));
        Assert.All(waves[1].spawners, s => Assert.False(s.Vehicle!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_next_wave_comes_only_once_the_previous_one_is_destroyed()
    {
        using var host = StartLevel(3);
        var level = LevelKit.Level(host);
        var waves = level.Waves!;
        var first = waves.waveControllers[0].spawners;
        Assert.True(host.StepUntil(() => first.All(LevelKit.Arrived), 60 * 5));

        LevelKit.DestroyShip(first[0].Vehicle!);
        // Five seconds with one ship of the wave left show that neither time nor a single kill
        // brings the next wave.
        host.StepSeconds(5f);
        Assert.Equal(0, waves.LastSpawnedWaveIndex);
        Assert.Equal(1, level.Result.Kills);

        LevelKit.DestroyShip(first[1].Vehicle!);
        // No frame is stepped after the last kill: the wave counts as destroyed and the next one
        // is spawned within the damage call itself.
        Assert.True(waves.waveControllers[0].Destroyed);
        Assert.Equal(1, waves.LastSpawnedWaveIndex);
        var second = waves.waveControllers[1].spawners;
        Assert.True(host.StepUntil(() => second.All(LevelKit.Arrived), 60 * 5), "the second wave did not arrive");
        // The second wave is still alive, so the level must be neither cleared nor waiting to be
        // won.
        Assert.False(level.Cleared);
        Assert.False(level.WinPending);
    }

    [Fact]
    public void Destroying_every_enemy_of_every_wave_wins_pays_and_unlocks_the_next_level()
    {
        using var host = StartLevel(1);
        var level = LevelKit.Level(host);
        int enemies = LevelDefinitions.All[0].EnemyCount;
        // Before the enemies have been fought, the level must not count as cleared merely because
        // few or none have arrived.
        host.StepSeconds(0.5f);
        Assert.False(level.Cleared);

        Assert.True(LevelKit.ClearLevel(host, level, 30f), "the level was not cleared");
        // Taken before the end delay runs, so that the check on the result's seconds can tell the
        // moment of clearing from the moment the menu shows.
        float clearedAt = host.Engine.Time.Time;
        host.StepSeconds(LevelController.EndDelay + 0.2f);

        Assert.True(level.LevelMenuCanvas!.ActiveSelf);
        // Compares the total and not the gain, so the starting balance counts too.
        Assert.Equal(300, host.Preferences.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.Level(2)));
        var result = level.Result;
        Assert.Equal((LevelOutcome.Won, LevelEndReason.Cleared, enemies, enemies), (result.Outcome, result.End, result.Kills, result.Enemies));
        Assert.InRange(result.Seconds, clearedAt - 0.2f, clearedAt + 0.1f);
    }

    [Fact]
    public void Only_a_few_large_rocks_near_the_centre_are_radar_trackables()
    {
        using var host = StartLevel(5);
        var level = LevelKit.Level(host);
        host.StepFrame();
        var marks = level.newLevel!.GetComponentInChildren<AsteroidRadarMarks>()!;
        var spawner = level.newLevel.GetComponentInChildren<MassObjectSpawner>()!;
        var combat = host.Engine.Services.Get<LevelAssets>()!.Combat;
        Assert.InRange(marks.Marked.Count, 10, marks.maxMarks);
        // Fewer than one rock in twenty may be marked: 12 marks, for instance, need more than 240
        // rocks.
        Assert.True(spawner.SpawnedObjects.Count > 20 * marks.Marked.Count);
        Assert.All(marks.Marked, r => Assert.Same(combat.AsteroidType, r.GetComponent<Trackable>()!.TrackableType));
        float smallestMarked = marks.Marked.Min(r => r.Transform.LocalScale.X);
        var centre = spawner.Transform.Position;
        // Rocks beyond the radius are left out, since a large one there may rightly go unmarked.
        var unmarkedNear = spawner.SpawnedObjects.Where(r => r.GetComponent<Trackable>() == null
            && Vector3.Distance(r.Transform.Position, centre) <= marks.radius);
        // Equal sizes pass, so a tie at the smallest marked size may fall either way.
        Assert.All(unmarkedNear, r => Assert.True(r.Transform.LocalScale.X <= smallestMarked));
    }

    [Fact]
    public void The_per_frame_win_and_timer_tests_allocate_nothing()
    {
        using var host = StartLevel(4);
        var level = LevelKit.Level(host);
        host.StepSeconds(2f);
        Assert.NotNull(level.Waves);
        // Update is called directly, 200 times a round, so the count covers the level controller
        // alone and not the rest of a frame.
        long allocated = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 200; i++) level.Update();
        });
        Assert.Equal(0, allocated);
        Assert.False(level.Cleared);
    }
}
