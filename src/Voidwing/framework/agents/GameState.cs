namespace Kelm.Corvane;

/// <summary>A named game state (gameplay, paused, menu...). Compared by identity.</summary>
public class GameState
{
    public string name;

    public GameState(string name = "Game State")
    {
        this.name = name;
    }

    public string Name => name;

    public override string ToString() => name;
}
