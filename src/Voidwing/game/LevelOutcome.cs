/// <summary>How a level stands: still being played, won or lost.</summary>
public enum LevelOutcome
{
    Running,
    Won,
    Lost,
}
