namespace Voidwing.Platform;

/// <summary>
/// Base of everything drawn in the 3D world. Holds material slots: <see cref="SharedMaterial"/> is the material as
/// assigned; reading <see cref="Material"/> gives this renderer its own copy (named "Name (Instance)") on first use,
/// so changes stay local to it.
/// </summary>
public abstract class Renderer : Component
{
    public const string InstanceSuffix = " (Instance)";

    private Material?[] materials = { null };
    private bool[] owned = { false };

    /// <summary>The first material slot as assigned (shared with other renderers).</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) { materials = new Material?[1]; owned = new bool[1]; }
            materials[0] = value;
            owned[0] = false;
        }
    }

    /// <summary>This renderer's own instance of the first material (made on first read).</summary>
    public Material Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    public int MaterialCount => materials.Length;

    /// <summary>A copy of the material slots as assigned.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = (Material?[])value.Clone();
            owned = new bool[materials.Length];
        }
    }

    /// <summary>The slots as this renderer's own instances (made on first read); assigning sets the slots.</summary>
    public Material?[] Materials
    {
        get
        {
            var copy = new Material?[materials.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = materials[i] == null ? null : InstanceAt(i);
            return copy;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Drawn only when enabled, active and on a layer the camera sees.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The material in a slot as it is now (no copy is made).</summary>
    public Material? GetMaterialAt(int index) => (uint)index < (uint)materials.Length ? materials[index] : null;

    private Material InstanceAt(int index)
    {
        if (!owned[index])
        {
            var source = materials[index];
            materials[index] = source == null
                ? new Material("Default-Material" + InstanceSuffix)
                : new Material(source) { Name = source.Name + InstanceSuffix };
            owned[index] = true;
        }
        return materials[index]!;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}
