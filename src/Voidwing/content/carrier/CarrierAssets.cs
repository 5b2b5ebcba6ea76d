using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The shared content of the friendly carrier, made once with the level assets: its hull and light meshes and
/// materials, its sounds, the vehicle class and first-person view of the pilot on foot, and that pilot's template.
/// </summary>
public sealed class CarrierAssets
{
    /// <summary>Physics layer of the flight deck; the only ground a ship's lander sets down on.</summary>
    public const int DeckLayer = 9;

    public const string DeckLayerName = "CarrierDeck";

    public CarrierAssets()
    {
        HullMesh = CarrierMeshes.Hull();
        LightsMesh = CarrierMeshes.Lights();
        HullMaterial = new Material("CarrierHull");
        HullMaterial.SetColor(Material.RimColorName, new Color(0.45f, 0.6f, 0.8f));
        HullMaterial.SetFloat(Material.RimOpacityName, 0.15f);
        LightsMaterial = new Material("CarrierLights", BlendMode.UnlitAdditive);
        Footsteps = new[] { CarrierClips.Footstep(3), CarrierClips.Footstep(11), CarrierClips.Footstep(23) };
        Catapult = CarrierClips.Catapult();
        Clamp = CarrierClips.Clamp();
        PilotOnFoot = new Template(PilotOnFootTemplate.TemplateName, () => PilotOnFootTemplate.Build(this));
    }

    public Mesh HullMesh { get; }

    /// <summary>Deck markings, runway and hangar light strips, drawn additive.</summary>
    public Mesh LightsMesh { get; }

    public Material HullMaterial { get; }

    public Material LightsMaterial { get; }

    public AudioClip?[] Footsteps { get; }

    /// <summary>The catapult's roar along the launch track.</summary>
    public AudioClip Catapult { get; }

    /// <summary>The deck clamps taking a landed ship.</summary>
    public AudioClip Clamp { get; }

    /// <summary>The class of the walking pilot: the first-person camera and the look controls accept only it.</summary>
    public VehicleClass OnFootClass { get; } = new("Pilot On Foot");

    public CameraView FirstPersonView { get; } = new("FirstPerson", "First Person");

    public Template PilotOnFoot { get; }
}
