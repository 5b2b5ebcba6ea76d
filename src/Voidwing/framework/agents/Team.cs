using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A side in the fight. A shared descriptor compared by identity.</summary>
public class Team
{
    public string name;
    public Color defaultColor;
    public List<Team> hostileTeams = new();

    public Team(string name = "Team")
    {
        this.name = name;
    }

    public string Name => name;

    public Color DefaultColor => defaultColor;

    /// <summary>The teams this team fights. Handed out by reference: a reader that keeps it shares it.</summary>
    public List<Team> HostileTeams
    {
        get => hostileTeams;
        set => hostileTeams = value ?? new List<Team>();
    }

    public override string ToString() => name;
}
