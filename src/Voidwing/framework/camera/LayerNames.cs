using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>
/// The names of the engine's 32 layers, kept as an engine service. Layers 0, 1, 2, 4 and 5 start as "Default",
/// "TransparentFX", "Ignore Raycast", "Water" and "UI"; scene content names the others.
/// </summary>
public sealed class LayerNames
{
    public const int LayerCount = 32;

    private readonly string[] names = new string[LayerCount];

    private LayerNames()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>The engine's layer names, created on first use.</summary>
    public static LayerNames Of(Engine engine)
    {
        var table = engine.Services.Get<LayerNames>();
        if (table == null)
        {
            table = new LayerNames();
            engine.Services.Set(table);
        }
        return table;
    }

    /// <summary>Names a layer; out-of-range layers are ignored.</summary>
    public void SetName(int layer, string name)
    {
        if ((uint)layer < LayerCount) names[layer] = name ?? "";
    }

    public string LayerToName(int layer) => (uint)layer < LayerCount ? names[layer] : "";

    /// <summary>The layer with the name, or -1 when none has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++) if (names[i] == name) return i;
        return -1;
    }
}
