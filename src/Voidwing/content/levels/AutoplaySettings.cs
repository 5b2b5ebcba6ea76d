namespace Voidwing.Content;

/// <summary>
/// Registered as an engine service, it makes the level scene hand the player's ship to the computer pilot
/// (<see cref="Autoplay"/>).
/// </summary>
public sealed class AutoplaySettings
{
    public PilotSkill Skill { get; init; } = PilotSkill.Autopilot;
}
