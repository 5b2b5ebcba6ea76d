/// <summary>
/// The results of a level: outcome and reason, game seconds from the start to the end (or to now while running),
/// enemies destroyed and in all, the player's hull fraction, and the player's shots and the shots that hit
/// something damageable, and the damage events on the player's ship from enemy sources.
/// </summary>
public readonly record struct LevelResult(
    LevelOutcome Outcome,
    LevelEndReason End,
    float Seconds,
    int Kills,
    int Enemies,
    float Hull,
    int Shots,
    int Hits,
    int EnemyHits = 0);
