/*
 * Checks the level table as plain data, without running a level. The tests cover the numbering and
 * distinctness of the levels, the climb in difficulty from first to last, and the pilot skills a
 * level yields for an enemy kind. The last test ties the table to LevelAssets, whose templates
 * must keep the same order and carry names built from the level numbers.
 */
using Voidwing.Content;

namespace Voidwing.Tests.Content;

public class LevelDefinitionsTests
{
    private static readonly IReadOnlyList<LevelDefinition> All = LevelDefinitions.All;

    /// <summary>
    /// Builds a text fingerprint of how a level plays: the initial of each enemy kind, a bar
    /// between waves, then four tuning values. Two Interceptors followed by a wave of one Fighter
    /// start it as II|F. The rock seed is left out, so levels that differ by seed alone count as
    /// duplicates.
    /// </summary>
    private static string Key(LevelDefinition d)
        => string.Join("|", d.Waves.Select(w => string.Concat(w.Select(k => k.ToString()[0])))) + $"/{d.SpawnDistance}/{d.Spread}/{d.AsteroidSpacing}/{d.Difficulty}";

    [Fact]
    public void There_are_21_distinct_levels_numbered_as_the_menu_with_their_own_rock_seeds()
    {
        Assert.Equal(21, All.Count);
        Assert.Equal(Enumerable.Range(1, 21), All.Select(d => d.Number));
        Assert.Equal(21, All.Select(Key).Distinct().Count());
        Assert.Equal(21, All.Select(d => d.AsteroidSeed).Distinct().Count());
        Assert.All(All, d => Assert.All(d.Waves, w => Assert.NotEmpty(w)));
    }

    [Fact]
    public void Difficulty_rises_from_a_gentle_first_level_to_a_hard_last_one()
    {
        for (int i = 1; i < All.Count; i++)
            Assert.True(All[i].DifficultyScore > All[i - 1].DifficultyScore,
                $"level {i + 1} ({All[i].DifficultyScore:0.0}) is not harder than level {i} ({All[i - 1].DifficultyScore:0.0})");

        var first = All[0];
        Assert.InRange(first.Waves.Count, 1, 2);
        Assert.All(first.Waves, w => Assert.All(w, k => Assert.Equal(EnemyKind.Interceptor, k)));
        Assert.Equal(0f, first.Difficulty);

        var last = All[^1];
        Assert.Equal(1f, last.Difficulty);
        Assert.Contains(last.Waves.SelectMany(w => w), k => k == EnemyKind.Gunship);
        Assert.True(last.EnemyCount >= 3 * first.EnemyCount);
        Assert.True(last.AsteroidSpacing < first.AsteroidSpacing);
    }

    [Theory]
    [InlineData(EnemyKind.Interceptor)]
    [InlineData(EnemyKind.Fighter)]
    [InlineData(EnemyKind.Gunship)]
    public void Harder_levels_sharpen_every_pilot_skill(EnemyKind kind)
    {
        var gentle = All[0].Skill(kind);
        var hard = All[^1].Skill(kind);
        // The first level has difficulty 0, which must leave the kind's base skill unchanged.
        Assert.Equal(PilotSkill.For(kind), gentle);
        Assert.True(hard.AimTolerance < gentle.AimTolerance);
        Assert.True(hard.SteeringGain > gentle.SteeringGain);
        Assert.True(hard.PauseSeconds < gentle.PauseSeconds);
        Assert.True(hard.TurnLimit >= gentle.TurnLimit);
        Assert.True(hard.Danger > gentle.Danger);
        // Missile use belongs to the kind: a kind without missiles never gets them.
        Assert.Equal(gentle.MissileInterval > 0f, hard.MissileInterval > 0f);
    }

    [Fact]
    public void One_level_template_per_definition_feeds_the_level_controller()
    {
        var assets = new LevelAssets();
        Assert.Equal(21, assets.Levels.Count);
        Assert.Equal(All.Select(d => "Level" + d.Number), assets.Levels.Select(t => t!.Name));
    }
}
