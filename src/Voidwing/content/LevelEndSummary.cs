using System.Globalization;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// On an end screen, says how the level went each time the screen is shown: the lose screen's title names the cause
/// (out of time or shot down) and a line gives the enemies destroyed and the time taken. After the last level the
/// win screen says the game is complete and offers no next level.
/// </summary>
public sealed class LevelEndSummary : Component
{
    public const string TimeUpTitle = "TIME IS UP";
    public const string DestroyedTitle = "SHIP DESTROYED";
    public const string LevelCompleteTitle = "LEVEL COMPLETE";
    public const string FinalTitle = "ALL LEVELS COMPLETE";

    public LevelController? level;

    /// <summary>Set to the cause of a loss; none leaves the title as built.</summary>
    public Text? title;

    public Text? line;

    /// <summary>The win screen's next-level button, hidden after the last level.</summary>
    public SceneObject? nextLevelButton;

    protected override void OnEnable()
    {
        if (level == null || level.IsDestroyed) return;
        var result = level.Result;
        if (title != null && result.Outcome == LevelOutcome.Lost)
            title.Value = result.End == LevelEndReason.Destroyed ? DestroyedTitle : TimeUpTitle;
        if (result.Outcome == LevelOutcome.Won)
        {
            bool last = level.levels.Count > 0 && level.activeLevel >= level.levels.Count - 1;
            nextLevelButton?.SetActive(!last);
            if (title != null) title.Value = last ? FinalTitle : LevelCompleteTitle;
        }
        if (line != null) line.Value = Describe(result);
    }

    /// <summary>"Enemies destroyed: 2 of 3     Time: 41 s".</summary>
    public static string Describe(LevelResult result)
        => "Enemies destroyed: " + result.Kills.ToString(CultureInfo.InvariantCulture) + " of "
           + result.Enemies.ToString(CultureInfo.InvariantCulture) + "     Time: "
           + ((int)result.Seconds).ToString(CultureInfo.InvariantCulture) + " s";
}
