namespace Voidwing.Content;

/// <summary>
/// The table of the game's 21 levels, gentle to hard. Waves are written as letters, one per ship:
/// I = interceptor, F = fighter, G = gunship. Levels 7 and 14 add an enemy frigate with an escort, level 21 ends
/// with the cruiser, and in level 12 the player commands a frigate (<see cref="WithCapitalShips"/>). Levels 9, 16 and
/// 19 have the friendly carrier (<see cref="CarrierLevels"/>).
/// </summary>
public static class LevelDefinitions
{
    public const int Count = 21;

    /// <summary>The levels with the friendly carrier (level numbers).</summary>
    public static readonly IReadOnlyList<int> CarrierLevels = new[] { 9, 16, 19 };

    public static readonly IReadOnlyList<LevelDefinition> All = WithCapitalShips(new[]
    {
        //  nr  distance spread spacing difficulty  waves
        L(1,  420f, 60f,  62f,   0.00f, "II"),
        L(2,  420f, 60f,  61f,   0.05f, "II", "I"),
        L(3,  430f, 70f,  60f,   0.08f, "II", "II"),
        L(4,  430f, 70f,  59f,   0.15f, "III", "II", "II"),
        L(5,  440f, 80f,  58f,   0.20f, "IIF", "IIF", "II"),
        L(6,  440f, 80f,  57f,   0.25f, "IIF", "IF", "III", "I"),
        L(7,  450f, 93f,  56f,   0.20f, "II", "I"),
        L(8,  450f, 84f,  55f,   0.35f, "FF", "III", "IIF", "II"),
        L(9,  460f, 96f,  54f,   0.40f, "IIF", "IIF", "IIF", "I"),
        L(10, 460f, 94f,  53f,   0.45f, "G", "IIF", "IIF", "IF"),
        L(11, 470f, 122f, 52f,   0.60f, "IFF", "IG", "IIF", "II"),
        L(12, 620f, 110f, 51.5f, 0.65f, "IIFF", "FFGG", "IIGG", "FFG", "IIF"),
        L(13, 480f, 123f, 51f,   0.70f, "IIFF", "FFG", "IF"),
        L(14, 480f, 129f, 50.5f, 0.74f, "FF", "I"),
        L(15, 490f, 127f, 50f,   0.80f, "IIIF", "FFG", "IIF"),
        L(16, 490f, 139f, 49.5f, 0.82f, "IIF", "FFG", "IG", "II"),
        L(17, 500f, 134f, 49f,   0.86f, "IIFF", "IIGG", "IF"),
        L(18, 500f, 140f, 48f,   0.90f, "FFF", "IIFG", "FG"),
        L(19, 510f, 144f, 47.5f, 0.93f, "IIFF", "FFGG", "IF"),
        L(20, 520f, 160f, 47f,   0.96f, "IIFF", "FFGG", "FF"),
        L(21, 530f, 173f, 46f,   1.00f, "II", "G"),
    });

    /// <summary>The level played in command of a capital ship.</summary>
    public const int CapitalCommandLevel = 12;

    /// <summary>
    /// Adds the capital ships to the table: a frigate with two interceptors arriving with the second wave of level 7,
    /// one with two with the second wave of level 14, the cruiser with two with the last wave of level 21; the
    /// player's frigate in level 12.
    /// </summary>
    private static LevelDefinition[] WithCapitalShips(LevelDefinition[] levels)
    {
        Add(levels, 7, new CapitalShipPlan(CapitalShipKind.Frigate, 1, Kinds("II")));
        Add(levels, 14, new CapitalShipPlan(CapitalShipKind.Frigate, 1, Kinds("II")));
        Add(levels, 21, new CapitalShipPlan(CapitalShipKind.Cruiser, 2, Kinds("II")));
        levels[CapitalCommandLevel - 1] = levels[CapitalCommandLevel - 1] with { PlayerCapitalShip = CapitalShipKind.Frigate };
        return levels;
    }

    private static void Add(LevelDefinition[] levels, int number, CapitalShipPlan plan)
    {
        var level = levels[number - 1];
        int wave = Math.Clamp(plan.ArrivesWithWave, 0, Math.Max(level.Waves.Count - 1, 0));
        levels[number - 1] = level with { CapitalShip = plan with { ArrivesWithWave = wave } };
    }

    private static EnemyKind[] Kinds(string letters)
    {
        var kinds = new EnemyKind[letters.Length];
        for (int s = 0; s < kinds.Length; s++)
            kinds[s] = letters[s] switch { 'F' => EnemyKind.Fighter, 'G' => EnemyKind.Gunship, _ => EnemyKind.Interceptor };
        return kinds;
    }

    /// <summary>The definition of a level index (0-based); out-of-range indices get the nearest level.</summary>
    public static LevelDefinition ForIndex(int index) => All[Math.Clamp(index, 0, All.Count - 1)];

    private static LevelDefinition L(int number, float distance, float spread, float spacing, float difficulty, params string[] waves)
    {
        var list = new IReadOnlyList<EnemyKind>[waves.Length];
        for (int w = 0; w < waves.Length; w++) list[w] = Kinds(waves[w]);
        return new LevelDefinition(number, list, distance, spread, spacing, 20240 + 7919 * (number - 1), difficulty)
        {
            Carrier = CarrierLevels.Contains(number),
        };
    }
}
