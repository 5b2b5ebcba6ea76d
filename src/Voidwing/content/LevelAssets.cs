using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The shared, read-only content of the level scene, made once per engine so that reloading the level reuses the
/// same meshes, materials, clips, view descriptors and ship template.
/// </summary>
public sealed class LevelAssets
{
    public const int RockShapes = 4;

    public LevelAssets()
    {
        EngineGlowMesh = LevelMeshes.EngineGlow();
        EngineGlowMaterial = new Material("EngineGlow", BlendMode.UnlitAdditive);
        RockMeshes = new Mesh[RockShapes];
        for (int i = 0; i < RockShapes; i++) RockMeshes[i] = LevelMeshes.Rock(101 + i * 37);
        RockMaterial = new Material("Rock");
        EngineHum = ProceduralClips.EngineHum();
        var ships = new List<ShipModel>();
        foreach (var design in ShipDesign.Catalogue) ships.Add(new ShipModel(design, this));
        Ships = ships;
        Combat = new CombatAssets(this);
        Carrier = new CarrierAssets();
        Levels = LevelTemplates.Create(this);
    }

    /// <summary>The hull mesh of the first ship.</summary>
    public Mesh FighterMesh => Ships[0].Mesh;

    public Material FighterMaterial => Ships[0].Material;

    public Mesh EngineGlowMesh { get; }

    public Material EngineGlowMaterial { get; }

    public Mesh[] RockMeshes { get; }

    public Material RockMaterial { get; }

    public AudioClip EngineHum { get; }

    public ResourceType BoostResource { get; } = new("Boost");

    public CameraView ChaseView { get; } = new("Chase", "Chase");

    public CameraView CockpitView { get; } = new("Cockpit", "Cockpit");

    /// <summary>The ship catalogue of the shop and the level, in shop order.</summary>
    public IReadOnlyList<ShipModel> Ships { get; }

    /// <summary>The player's fighter, the first ship of the catalogue and the ship flown when none is chosen.</summary>
    public Template PlayerShip => Ships[0].Template;

    /// <summary>Teams, descriptors and the enemy ship and pilot templates.</summary>
    public CombatAssets Combat { get; }

    /// <summary>The friendly carrier and the pilot on foot.</summary>
    public CarrierAssets Carrier { get; }

    /// <summary>The level templates by level index.</summary>
    public List<Template?> Levels { get; }
}
