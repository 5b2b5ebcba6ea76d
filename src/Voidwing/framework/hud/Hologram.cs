using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A hologram model: its bounds for sizing and its own material instances for colouring.</summary>
public class Hologram : Component
{
    public Bounds bounds = Bounds.FromCenterSize(Vector3.Zero, new Vector3(10f, 10f, 10f));
    public Material[] materials = Array.Empty<Material>();

    private bool collected;

    public Bounds Bounds => bounds;

    /// <summary>The own material instance of every renderer in the hierarchy, in hierarchy order.</summary>
    public Material[] Materials
    {
        get
        {
            if (!collected) CollectMaterials();
            return materials;
        }
    }

    protected override void Awake()
    {
        if (!collected) CollectMaterials();
    }

    private void CollectMaterials()
    {
        collected = true;
        var list = new List<Material>();
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            foreach (var material in renderer.Materials)
            {
                if (material != null) list.Add(material);
            }
        }
        materials = list.ToArray();
    }
}
