using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A kind of health (hull, shield...). A shared descriptor compared by identity; displays use its colour.</summary>
public class HealthType
{
    public string name;
    public Color m_Color = Color.White;

    public HealthType(string name = "Health Type")
    {
        this.name = name;
    }

    public string Name => name;

    public Color Color => m_Color;

    public override string ToString() => name;
}
