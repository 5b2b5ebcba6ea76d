using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Procedural meshes of the level: the player's fighter, the enemy hulls and the rock shapes of the asteroid field.</summary>
public static class LevelMeshes
{
    public static readonly Color StarboardLight = new(1f, 0.2f, 0.12f);
    public static readonly Color PortLight = new(0.15f, 1f, 0.3f);

    /// <summary>
    /// A twin-engine fighter about 7 units long, nose along +Z: a long fuselage with a pointed nose and a canopy,
    /// swept wings with wing-tip cannons, two engine pods and canted twin fins.
    /// </summary>
    public static Mesh Fighter(Color hull, Color trim)
    {
        var glass = new Color(0.12f, 0.3f, 0.55f);
        var metal = new Color(0.3f, 0.32f, 0.36f);
        var dark = new Color(0.16f, 0.17f, 0.2f);
        return new MeshBuilder()
            .AddCapsule(0.62f, 4.8f, hull, MeshBuilder.Part(new Vector3(0f, 0f, -0.1f), new Vector3(90f, 0f, 0f), new Vector3(1.15f, 1f, 0.8f)))
            .AddCone(0.55f, 1.9f, trim, MeshBuilder.Part(new Vector3(0f, 0f, 3.1f), new Vector3(90f, 0f, 0f), new Vector3(1f, 1f, 0.8f)))
            .AddSphere(0.5f, glass, MeshBuilder.Part(new Vector3(0f, 0.42f, 1.1f), default, new Vector3(0.85f, 0.7f, 2f)))
            // Swept wings: the tall end of each wedge points outwards, so the chord narrows to the tip.
            .AddWedge(new Vector3(0.16f, 3.1f, 2.9f), hull, MeshBuilder.Part(new Vector3(2.05f, -0.1f, -0.7f), new Vector3(0f, 0f, -90f)))
            .AddWedge(new Vector3(0.16f, 3.1f, 2.9f), hull, MeshBuilder.Part(new Vector3(-2.05f, -0.1f, -0.7f), new Vector3(0f, 0f, 90f)))
            .AddBox(new Vector3(2.2f, 0.18f, 0.5f), trim, MeshBuilder.Part(new Vector3(1.9f, -0.02f, -1.75f)))
            .AddBox(new Vector3(2.2f, 0.18f, 0.5f), trim, MeshBuilder.Part(new Vector3(-1.9f, -0.02f, -1.75f)))
            .AddCylinder(0.09f, 1.8f, metal, MeshBuilder.Part(new Vector3(3.55f, -0.1f, -1.2f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.09f, 1.8f, metal, MeshBuilder.Part(new Vector3(-3.55f, -0.1f, -1.2f), new Vector3(90f, 0f, 0f)))
            .AddSphere(0.14f, StarboardLight, MeshBuilder.Part(new Vector3(3.6f, 0.05f, -2.1f)), 10, 6)
            .AddSphere(0.14f, PortLight, MeshBuilder.Part(new Vector3(-3.6f, 0.05f, -2.1f)), 10, 6)
            // Engine pods with dark nozzles.
            .AddCylinder(0.4f, 2f, metal, MeshBuilder.Part(new Vector3(0.78f, -0.15f, -2.3f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.4f, 2f, metal, MeshBuilder.Part(new Vector3(-0.78f, -0.15f, -2.3f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.3f, 0.3f, dark, MeshBuilder.Part(new Vector3(0.78f, -0.15f, -3.35f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.3f, 0.3f, dark, MeshBuilder.Part(new Vector3(-0.78f, -0.15f, -3.35f), new Vector3(90f, 0f, 0f)))
            // Canted twin fins.
            .AddWedge(new Vector3(0.12f, 1.3f, 1.4f), trim, MeshBuilder.Part(new Vector3(0.62f, 0.85f, -2.3f), new Vector3(0f, 0f, -18f)))
            .AddWedge(new Vector3(0.12f, 1.3f, 1.4f), trim, MeshBuilder.Part(new Vector3(-0.62f, 0.85f, -2.3f), new Vector3(0f, 0f, 18f)))
            .Build("Fighter");
    }

    /// <summary>
    /// A light interceptor about 5 units long, nose along +Z: a slim dart fuselage, forward-swept blades and a
    /// single engine.
    /// </summary>
    public static Mesh Interceptor(Color hull, Color trim)
    {
        var glass = new Color(0.5f, 0.15f, 0.1f);
        var metal = new Color(0.26f, 0.27f, 0.3f);
        return new MeshBuilder()
            .AddCapsule(0.42f, 4.2f, hull, MeshBuilder.Part(Vector3.Zero, new Vector3(90f, 0f, 0f), new Vector3(1f, 0.8f, 1f)))
            .AddCone(0.38f, 1.6f, trim, MeshBuilder.Part(new Vector3(0f, 0f, 2.6f), new Vector3(90f, 0f, 0f)))
            .AddSphere(0.32f, glass, MeshBuilder.Part(new Vector3(0f, 0.3f, 0.9f), default, new Vector3(0.8f, 0.6f, 1.8f)))
            .AddWedge(new Vector3(0.1f, 2.2f, 1.6f), trim, MeshBuilder.Part(new Vector3(1.3f, 0f, 0.2f), new Vector3(0f, 20f, -90f)))
            .AddWedge(new Vector3(0.1f, 2.2f, 1.6f), trim, MeshBuilder.Part(new Vector3(-1.3f, 0f, 0.2f), new Vector3(0f, -20f, 90f)))
            .AddCylinder(0.07f, 1.4f, metal, MeshBuilder.Part(new Vector3(1.4f, -0.1f, 1f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.07f, 1.4f, metal, MeshBuilder.Part(new Vector3(-1.4f, -0.1f, 1f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.36f, 1.2f, metal, MeshBuilder.Part(new Vector3(0f, 0f, -2.1f), new Vector3(90f, 0f, 0f)))
            .AddWedge(new Vector3(0.08f, 0.9f, 1.1f), hull, MeshBuilder.Part(new Vector3(0f, 0.6f, -1.8f)))
            .Build("Interceptor");
    }

    /// <summary>
    /// A heavy gunship about 8 units long, nose along +Z: a broad armoured hull, side sponsons with cannon barrels,
    /// a dorsal turret and four engines.
    /// </summary>
    public static Mesh Gunship(Color hull, Color trim)
    {
        var metal = new Color(0.28f, 0.29f, 0.31f);
        var dark = new Color(0.14f, 0.14f, 0.16f);
        var glass = new Color(0.6f, 0.45f, 0.1f);
        var builder = new MeshBuilder()
            .AddBox(new Vector3(3.2f, 1.6f, 6.4f), hull, MeshBuilder.Part(Vector3.Zero))
            .AddWedge(new Vector3(3.2f, 1.2f, 1.8f), hull, MeshBuilder.Part(new Vector3(0f, -0.2f, 4f), new Vector3(90f, 0f, 0f)))
            .AddBox(new Vector3(1.2f, 0.5f, 1.2f), glass, MeshBuilder.Part(new Vector3(0f, 0.95f, 2.2f)))
            .AddBox(new Vector3(1.3f, 1.1f, 4.4f), trim, MeshBuilder.Part(new Vector3(2.35f, -0.3f, 0.2f)))
            .AddBox(new Vector3(1.3f, 1.1f, 4.4f), trim, MeshBuilder.Part(new Vector3(-2.35f, -0.3f, 0.2f)))
            .AddCylinder(0.16f, 2f, metal, MeshBuilder.Part(new Vector3(2.4f, -0.3f, 2.9f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.16f, 2f, metal, MeshBuilder.Part(new Vector3(-2.4f, -0.3f, 2.9f), new Vector3(90f, 0f, 0f)))
            .AddCylinder(0.55f, 0.5f, metal, MeshBuilder.Part(new Vector3(0f, 1.05f, 0.6f)))
            .AddCylinder(0.12f, 1.6f, dark, MeshBuilder.Part(new Vector3(0f, 1.1f, 1.6f), new Vector3(90f, 0f, 0f)));
        for (int i = 0; i < 4; i++)
        {
            float x = i < 2 ? (i == 0 ? 0.8f : -0.8f) : (i == 2 ? 2.35f : -2.35f);
            builder.AddCylinder(0.42f, 0.8f, dark, MeshBuilder.Part(new Vector3(x, -0.2f, -3.4f), new Vector3(90f, 0f, 0f)));
        }
        return builder.Build("Gunship");
    }

    /// <summary>A glow blob for an engine nozzle.</summary>
    public static Mesh EngineGlow() => new MeshBuilder().AddSphere(0.32f, new Color(0.45f, 0.8f, 1f), null, 12, 8).Build("EngineGlow");

    /// <summary>
    /// A lumpy, flat-shaded rock of about unit radius. The seed picks its lumps, its squash and its tone, so a few
    /// seeds give a field of distinct shapes.
    /// </summary>
    public static Mesh Rock(int seed)
    {
        var rng = new RandomSource(seed);
        var lumps = new (Vector3 direction, float height, float width)[6];
        for (int i = 0; i < lumps.Length; i++)
        {
            lumps[i] = (rng.OnUnitSphere, rng.Range(-0.28f, 0.32f), rng.Range(2f, 6f));
        }
        var squash = new Vector3(rng.Range(0.8f, 1.25f), rng.Range(0.65f, 1f), rng.Range(0.8f, 1.3f));
        float tone = rng.Range(0.33f, 0.5f);
        var color = new Color(tone * 1.08f, tone * 0.97f, tone * 0.86f);
        return new MeshBuilder()
            .AddIcosphere(1f, color, 1)
            .Displace(v =>
            {
                var n = VectorMath.NormalizeOr(v, Vector3.UnitY);
                float r = 1f;
                foreach (var (direction, height, width) in lumps)
                {
                    float d = MathF.Max(0f, Vector3.Dot(n, direction));
                    r += height * MathF.Pow(d, width);
                }
                return n * r * squash;
            })
            .Build("Rock" + seed, flatShaded: true);
    }
}
