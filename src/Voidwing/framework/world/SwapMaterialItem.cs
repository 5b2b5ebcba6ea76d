using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>One material exchange: slots showing the original take the target, and back.</summary>
public sealed record SwapMaterialItem
{
    public Material? originalMaterial;
    public Material? targetMaterial;
}
