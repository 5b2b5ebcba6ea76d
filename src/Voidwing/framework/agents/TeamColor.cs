using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A team with the colour used for it in colour tables.</summary>
public class TeamColor
{
    public Team? team;
    public Color color = Color.White;

    public TeamColor()
    {
    }

    public TeamColor(Team? team, Color color)
    {
        this.team = team;
        this.color = color;
    }
}
