using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Procedural meshes of the capital ships: the hull of a kind, and the turret's base and twin barrels.</summary>
public static class CapitalShipMeshes
{
    /// <summary>
    /// A long armoured hull filling the tuning's box, nose along +Z: a main block with a pointed prow, a raised
    /// spine and bridge tower, side armour belts, a ventral keel and a bank of engines at the stern.
    /// </summary>
    public static Mesh Hull(CapitalShipTuning tuning, Color hull, Color trim)
    {
        var s = tuning.Size;
        var dark = new Color(0.14f, 0.14f, 0.17f);
        var glass = new Color(0.95f, 0.75f, 0.35f);
        float w = s.X, h = s.Y, l = s.Z;
        var builder = new MeshBuilder()
            .AddBox(new Vector3(w * 0.8f, h * 0.5f, l * 0.72f), hull, MeshBuilder.Part(new Vector3(0f, 0f, -l * 0.06f)))
            // The prow: two mirrored ramps laid on their sides, flush with the block's front face, meeting in a point.
            .AddWedge(new Vector3(h * 0.5f, w * 0.4f, l * 0.22f), hull, MeshBuilder.Part(new Vector3(w * 0.2f, 0f, l * 0.41f), new Vector3(0f, 0f, -90f)))
            .AddWedge(new Vector3(h * 0.5f, w * 0.4f, l * 0.22f), hull, MeshBuilder.Part(new Vector3(-w * 0.2f, 0f, l * 0.41f), new Vector3(0f, 0f, 90f)))
            .AddBox(new Vector3(w * 0.36f, h * 0.22f, l * 0.6f), trim, MeshBuilder.Part(new Vector3(0f, h * 0.35f, -l * 0.04f)))
            .AddBox(new Vector3(w * 0.3f, h * 0.35f, l * 0.1f), hull, MeshBuilder.Part(new Vector3(0f, h * 0.55f, -l * 0.24f)))
            .AddBox(new Vector3(w * 0.26f, h * 0.08f, l * 0.02f), glass, MeshBuilder.Part(new Vector3(0f, h * 0.62f, -l * 0.185f)))
            .AddBox(new Vector3(w * 0.12f, h * 0.3f, l * 0.6f), trim, MeshBuilder.Part(new Vector3(w * 0.45f, 0f, -l * 0.05f)))
            .AddBox(new Vector3(w * 0.12f, h * 0.3f, l * 0.6f), trim, MeshBuilder.Part(new Vector3(-w * 0.45f, 0f, -l * 0.05f)))
            .AddBox(new Vector3(w * 0.3f, h * 0.25f, l * 0.5f), dark, MeshBuilder.Part(new Vector3(0f, -h * 0.35f, 0f)));
        int engines = l > 50f ? 3 : 2;
        for (int i = 0; i < engines; i++)
        {
            float x = engines == 1 ? 0f : (i / (float)(engines - 1) - 0.5f) * w * 0.5f;
            builder.AddCylinder(h * 0.18f, l * 0.08f, dark, MeshBuilder.Part(new Vector3(x, 0f, -l * 0.45f), new Vector3(90f, 0f, 0f)));
        }
        return builder.Build(tuning.Label + "Hull");
    }

    /// <summary>The rotating base of a turret, about 3 units across, sitting on its pivot.</summary>
    public static Mesh TurretBase(Color hull, Color trim) => new MeshBuilder()
        .AddCylinder(1.5f, 0.6f, hull, MeshBuilder.Part(new Vector3(0f, 0.3f, 0f)))
        .AddBox(new Vector3(2f, 0.9f, 2.2f), trim, MeshBuilder.Part(new Vector3(0f, 0.95f, 0f)))
        .Build("TurretBase");

    /// <summary>Twin barrels along +Z from the elevation pivot.</summary>
    public static Mesh TurretBarrels() => new MeshBuilder()
        .AddCylinder(0.16f, 3.2f, new Color(0.22f, 0.22f, 0.25f), MeshBuilder.Part(new Vector3(0.45f, 0f, 1.6f), new Vector3(90f, 0f, 0f)))
        .AddCylinder(0.16f, 3.2f, new Color(0.22f, 0.22f, 0.25f), MeshBuilder.Part(new Vector3(-0.45f, 0f, 1.6f), new Vector3(90f, 0f, 0f)))
        .Build("TurretBarrels");
}
