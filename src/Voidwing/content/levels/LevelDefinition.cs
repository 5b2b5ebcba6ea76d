namespace Voidwing.Content;

/// <summary>
/// One level: its waves (each a list of enemy kinds, in arrival order), how far from the player and how widely
/// spread each wave arrives, the asteroid field's spacing (smaller is denser) and seed, and the pilots' difficulty
/// (0 gentle to 1 ace; see <see cref="PilotSkill.Sharpened"/>). Some levels add an enemy capital ship with its
/// escort (<see cref="CapitalShip"/>), or put the player in command of a capital ship (<see cref="PlayerCapitalShip"/>).
/// </summary>
public sealed record LevelDefinition(
    int Number,
    IReadOnlyList<IReadOnlyList<EnemyKind>> Waves,
    float SpawnDistance,
    float Spread,
    float AsteroidSpacing,
    int AsteroidSeed,
    float Difficulty)
{
    /// <summary>The enemy capital ship of the level and its escort, if it has one.</summary>
    public CapitalShipPlan? CapitalShip { get; init; }

    /// <summary>The capital ship the player commands in this level instead of a fighter, if any.</summary>
    public CapitalShipKind? PlayerCapitalShip { get; init; }

    /// <summary>Enemies over all waves, the capital ship and its escort included.</summary>
    public int EnemyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Waves.Count; i++) n += Waves[i].Count;
            if (CapitalShip != null) n += 1 + CapitalShip.Escort.Count;
            return n;
        }
    }

    /// <summary>The skill of this level's pilots of one kind.</summary>
    public PilotSkill Skill(EnemyKind kind) => PilotSkill.For(kind).Sharpened(Difficulty);

    /// <summary>
    /// A rough measure of how hard the level's waves are: enemy strength times pilot danger, plus the rock density.
    /// The capital ship and its escort are left out: they are the set piece of their level, a step above the curve.
    /// </summary>
    public float DifficultyScore
    {
        get
        {
            float score = 0f;
            for (int w = 0; w < Waves.Count; w++)
                for (int s = 0; s < Waves[w].Count; s++)
                    score += KindStrength(Waves[w][s]) * Skill(Waves[w][s]).Danger;
            return score + 300f / AsteroidSpacing;
        }
    }

    /// <summary>Relative strength of a kind's ship.</summary>
    public static float KindStrength(EnemyKind kind) => kind switch
    {
        EnemyKind.Fighter => 1.6f,
        EnemyKind.Gunship => 2.4f,
        _ => 1f,
    };

}
