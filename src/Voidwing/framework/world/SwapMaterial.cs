using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// Exchanges materials on every mesh renderer under this object. Slots are matched by name containment, because a
/// renderer's own instance carries its source's name followed by a suffix.
/// </summary>
public class SwapMaterial : Component
{
    public List<SwapMaterialItem> swapMaterialItems = new();
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();

    protected override void Awake() => FindRenderers();

    /// <summary>Collects the mesh renderers of the hierarchy, inactive ones included.</summary>
    protected virtual void FindRenderers() => meshRenderers = GetComponentsInChildren<MeshRenderer>(true).ToArray();

    /// <summary>Puts each item's target material in the slots showing its original.</summary>
    public virtual void Swap() => Exchange(toTarget: true);

    /// <summary>Puts each item's original material back in the slots showing its target.</summary>
    public virtual void Revert() => Exchange(toTarget: false);

    private void Exchange(bool toTarget)
    {
        foreach (var renderer in meshRenderers)
        {
            if (renderer == null || renderer.IsDestroyed) continue;
            var slots = renderer.SharedMaterials;
            bool changed = false;
            for (int s = 0; s < slots.Length; s++)
            {
                foreach (var item in swapMaterialItems)
                {
                    if (item == null) continue;
                    var from = toTarget ? item.originalMaterial : item.targetMaterial;
                    var to = toTarget ? item.targetMaterial : item.originalMaterial;
                    var current = slots[s];
                    if (from == null || to == null || current == null) continue;
                    if (!current.Name.Contains(from.Name, StringComparison.Ordinal)) continue;
                    if (!ReferenceEquals(current, to))
                    {
                        slots[s] = to;
                        changed = true;
                    }
                }
            }
            // Writing an unchanged array back would drop the renderer's own material instances.
            if (changed) renderer.SharedMaterials = slots;
        }
    }
}
