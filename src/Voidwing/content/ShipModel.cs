using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>One ship of the catalogue made for an engine: its design, its hull (and turret) meshes and material, and its template.</summary>
public sealed class ShipModel
{
    public ShipModel(ShipDesign design, LevelAssets assets)
    {
        Design = design;
        Mesh = LevelMeshes.Fighter(design.Hull, design.Trim);
        Material = new Material(design.Name + "Hull");
        Material.SetColor(Material.RimColorName, design.Rim);
        Material.SetFloat(Material.RimOpacityName, 0.3f);
        if (design.Loadout.Turrets.Length > 0) TurretLook = new ShipTurretLook(design.Hull, design.Trim);
        Template = PlayerShipTemplate.Create(assets, this);
    }

    public ShipDesign Design { get; }

    public Mesh Mesh { get; }

    public Material Material { get; }

    /// <summary>The turret meshes, for a design with turrets.</summary>
    public ShipTurretLook? TurretLook { get; }

    public Template Template { get; }

    /// <summary>The name the template is registered under.</summary>
    public string TemplateName => PlayerShipTemplate.TemplatePrefix + Design.Name;
}
