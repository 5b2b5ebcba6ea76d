namespace Kelm.Corvane;

/// <summary>A kind of module, checked against the types a mount accepts. Compared by identity.</summary>
public class ModuleType
{
    public string name;

    public ModuleType(string name = "Module Type")
    {
        this.name = name;
    }

    public string Name => name;

    public override string ToString() => name;
}
