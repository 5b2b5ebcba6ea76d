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
        FighterMesh = LevelMeshes.Fighter(new Color(0.78f, 0.8f, 0.84f), new Color(0.95f, 0.48f, 0.08f));
        FighterMaterial = new Material("FighterHull");
        FighterMaterial.SetColor(Material.RimColorName, new Color(0.45f, 0.65f, 1f));
        FighterMaterial.SetFloat(Material.RimOpacityName, 0.3f);
        EngineGlowMesh = LevelMeshes.EngineGlow();
        EngineGlowMaterial = new Material("EngineGlow", BlendMode.UnlitAdditive);
        RockMeshes = new Mesh[RockShapes];
        for (int i = 0; i < RockShapes; i++) RockMeshes[i] = LevelMeshes.Rock(101 + i * 37);
        RockMaterial = new Material("Rock");
        EngineHum = ProceduralClips.EngineHum();
        PlayerShip = PlayerShipTemplate.Create(this);
        Levels = LevelTemplates.Create(this);
    }

    public Mesh FighterMesh { get; }

    public Material FighterMaterial { get; }

    public Mesh EngineGlowMesh { get; }

    public Material EngineGlowMaterial { get; }

    public Mesh[] RockMeshes { get; }

    public Material RockMaterial { get; }

    public AudioClip EngineHum { get; }

    public ResourceType BoostResource { get; } = new("Boost");

    public CameraView ChaseView { get; } = new("Chase", "Chase");

    public CameraView CockpitView { get; } = new("Cockpit", "Cockpit");

    /// <summary>The player's fighter, the first ship of the catalogue.</summary>
    public Template PlayerShip { get; }

    /// <summary>The level templates by level index.</summary>
    public List<Template?> Levels { get; }
}
