namespace Kelm.Corvane;

/// <summary>A kind of damage or healing, passed along with every change so listeners can tell kinds apart. Compared by identity.</summary>
public class HealthModifierType
{
    public string name;

    public HealthModifierType(string name = "Health Modifier Type")
    {
        this.name = name;
    }

    public string Name => name;

    public override string ToString() => name;
}
