namespace Kelm.Corvane;

/// <summary>
/// Identity of one kind of resource (ammunition, heat, boost energy). Containers and displays that refer to the
/// same instance are matched; instances are compared by reference.
/// </summary>
public sealed class ResourceType
{
    public ResourceType(string name = "Resource Type")
    {
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}
