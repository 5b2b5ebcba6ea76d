using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>One ship of the catalogue made for an engine: its design, its hull mesh and material, and its template.</summary>
public sealed class ShipModel
{
    public ShipModel(ShipDesign design, LevelAssets assets)
    {
        Design = design;
        Mesh = LevelMeshes.Fighter(design.Hull, design.Trim);
        Material = new Material(design.Name + "Hull");
        Material.SetColor(Material.RimColorName, design.Rim);
        Material.SetFloat(Material.RimOpacityName, 0.3f);
        Template = PlayerShipTemplate.Create(assets, this);
    }

    public ShipDesign Design { get; }

    public Mesh Mesh { get; }

    public Material Material { get; }

    public Template Template { get; }

    /// <summary>The name the template is registered under.</summary>
    public string TemplateName => PlayerShipTemplate.TemplatePrefix + Design.Name;
}
