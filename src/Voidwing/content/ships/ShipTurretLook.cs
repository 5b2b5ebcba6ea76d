using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The meshes and paint of a gun turret: a base ring, a turning head and a pair of barrels. Made once per ship kind.</summary>
public sealed class ShipTurretLook
{
    /// <summary>Height of the barrels' pivot above the base.</summary>
    public const float PivotHeight = 0.42f;

    public ShipTurretLook(Color hull, Color trim)
    {
        var metal = new Color(0.3f, 0.31f, 0.33f);
        var dark = new Color(0.12f, 0.12f, 0.14f);
        Base = new MeshBuilder()
            .AddCylinder(0.55f, 0.16f, metal, MeshBuilder.Part(new Vector3(0f, 0.08f, 0f)))
            .Build("TurretBase");
        Head = new MeshBuilder()
            .AddBox(new Vector3(0.9f, 0.36f, 0.95f), hull, MeshBuilder.Part(new Vector3(0f, 0.3f, -0.05f)))
            .AddBox(new Vector3(0.5f, 0.12f, 0.4f), trim, MeshBuilder.Part(new Vector3(0f, 0.52f, -0.2f)))
            .Build("TurretHead");
        Barrels = new MeshBuilder()
            .AddBox(new Vector3(0.5f, 0.22f, 0.36f), metal, MeshBuilder.Part(Vector3.Zero))
            .AddCylinder(0.07f, 1.3f, dark, MeshBuilder.Part(new Vector3(0.14f, 0f, 0.7f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.07f, 1.3f, dark, MeshBuilder.Part(new Vector3(-0.14f, 0f, 0.7f), new Vector3(90f, 0f, 0f)))
            .Build("TurretBarrels");
        Material = new Material("TurretPaint");
        Material.SetFloat(Material.RimOpacityName, 0.2f);
    }

    public Mesh Base { get; }

    public Mesh Head { get; }

    public Mesh Barrels { get; }

    public Material Material { get; }

    /// <summary>Where the muzzle sits on the barrels' pivot.</summary>
    public static readonly Vector3 MuzzleOffset = new(0f, 0f, 1.4f);
}
