/// <summary>
/// The results of a level: outcome and reason, game seconds from the start to the end (or to now while running),
/// enemies destroyed and in all, the player's hull fraction, and the player's shots and the shots that hit
/// something damageable.
/// </summary>
public readonly record struct LevelResult(
    LevelOutcome Outcome,
    LevelEndReason End,
    float Seconds,
    int Kills,
    int Enemies,
    float Hull,
    int Shots,
    int Hits);
