using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Marks a module as a power plant and gives its output.</summary>
public class PowerPlant : Component
{
    public float output = 1000f;

    public float Output => output;
}
