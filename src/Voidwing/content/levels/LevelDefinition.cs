namespace Voidwing.Content;

/// <summary>
/// One level: its waves (each a list of enemy kinds, in arrival order), how far from the player and how widely
/// spread each wave arrives, the asteroid field's spacing (smaller is denser) and seed, and the pilots' difficulty
/// (0 gentle to 1 ace; see <see cref="PilotSkill.Sharpened"/>). Some levels add an enemy capital ship with its
/// escort (<see cref="CapitalShip"/>), or put the player in command of a capital ship (<see cref="PlayerCapitalShip"/>).
/// In a level with a <see cref="Carrier"/> the player starts on foot in the friendly carrier's hangar and can land on
/// it to repair and re-arm.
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
    /// <summary>The level has the friendly carrier.</summary>
    public bool Carrier { get; init; }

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
    /// A rough measure of how hard the level is: enemy strength times pilot danger, plus the rock density. An enemy
    /// capital ship counts as <see cref="CapitalStrength"/> interceptors of the level's skill, its escort as ships of
    /// their kinds; in command of a capital ship the player faces <see cref="PlayerCapitalShipShare"/> of the score.
    /// </summary>
    public float DifficultyScore
    {
        get
        {
            float score = 0f;
            for (int w = 0; w < Waves.Count; w++)
                for (int s = 0; s < Waves[w].Count; s++)
                    score += KindStrength(Waves[w][s]) * Skill(Waves[w][s]).Danger;
            if (CapitalShip is { } capital)
            {
                score += CapitalStrength(capital.Kind) * Skill(EnemyKind.Interceptor).Danger;
                for (int s = 0; s < capital.Escort.Count; s++)
                    score += KindStrength(capital.Escort[s]) * Skill(capital.Escort[s]).Danger;
            }
            if (PlayerCapitalShip != null) score *= PlayerCapitalShipShare;
            return score + 300f / AsteroidSpacing;
        }
    }

    /// <summary>Share of the enemies' score a player in command of a capital ship faces: its hull and turrets carry the fight.</summary>
    public const float PlayerCapitalShipShare = 0.45f;

    /// <summary>An enemy capital ship's strength in interceptors, as measured with the computer pilot.</summary>
    public static float CapitalStrength(CapitalShipKind kind) => kind == CapitalShipKind.Cruiser ? 14f : 8.5f;

    /// <summary>Relative strength of a kind's ship.</summary>
    public static float KindStrength(EnemyKind kind) => kind switch
    {
        EnemyKind.Fighter => 1.6f,
        EnemyKind.Gunship => 2.4f,
        _ => 1f,
    };
}
