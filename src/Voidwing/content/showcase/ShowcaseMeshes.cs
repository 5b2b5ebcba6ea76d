using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Procedural ship and asteroid shapes for the showcase (stand-ins until the real ship content exists).</summary>
public static class ShowcaseMeshes
{
    public static readonly Color RightBeacon = new(1f, 0.15f, 0.1f);
    public static readonly Color LeftBeacon = new(0.1f, 1f, 0.25f);

    /// <summary>Round parts use this many sides: enough for a smooth look at game distances.</summary>
    private const int Segments = 12;

    /// <summary>
    /// A delta-wing fighter, nose along +Z. The right wing (+X) carries a red beacon and a tall fin, the left a green
    /// beacon. Detail 0 is a distant-view version with about a third of the triangles.
    /// </summary>
    public static Mesh Fighter(Color hull, Color trim, int detail = 1)
    {
        var glass = new Color(0.1f, 0.25f, 0.45f);
        var metal = new Color(0.35f, 0.37f, 0.4f);
        int seg = detail > 0 ? Segments : 6;
        int rings = detail > 0 ? 7 : 4;
        return new MeshBuilder()
            .AddCapsule(0.55f, 4.2f, hull, MeshBuilder.Part(new Vector3(0f, 0f, 0f), new Vector3(90f, 0f, 0f)), seg, detail > 0 ? 3 : 1)
            .AddCone(0.5f, 1.6f, trim, MeshBuilder.Part(new Vector3(0f, 0f, 2.55f), new Vector3(90f, 0f, 0f)), seg)
            .AddSphere(0.45f, glass, MeshBuilder.Part(new Vector3(0f, 0.38f, 0.9f), default, new Vector3(0.9f, 0.7f, 1.8f)), seg, rings)
            .AddWedge(new Vector3(0.14f, 2.6f, 2.4f), hull, MeshBuilder.Part(new Vector3(1.65f, 0f, -0.5f), new Vector3(0f, 0f, -90f)))
            .AddWedge(new Vector3(0.14f, 2.6f, 2.4f), hull, MeshBuilder.Part(new Vector3(-1.65f, 0f, -0.5f), new Vector3(0f, 0f, 90f)))
            .AddBox(new Vector3(0.12f, 1.1f, 0.9f), trim, MeshBuilder.Part(new Vector3(2.75f, 0.5f, -1.35f)))
            .AddBox(new Vector3(0.3f, 0.3f, 0.3f), RightBeacon, MeshBuilder.Part(new Vector3(2.95f, 0f, -1.6f)))
            .AddBox(new Vector3(0.3f, 0.3f, 0.3f), LeftBeacon, MeshBuilder.Part(new Vector3(-2.95f, 0f, -1.6f)))
            .AddCylinder(0.32f, 1.2f, metal, MeshBuilder.Part(new Vector3(0.6f, -0.1f, -2.1f), new Vector3(90f, 0f, 0f)), seg)
            .AddCylinder(0.32f, 1.2f, metal, MeshBuilder.Part(new Vector3(-0.6f, -0.1f, -2.1f), new Vector3(90f, 0f, 0f)), seg)
            .AddBox(new Vector3(0.1f, 0.9f, 1.0f), trim, MeshBuilder.Part(new Vector3(0f, 0.75f, -1.7f), new Vector3(-20f, 0f, 0f)))
            .Build(detail > 0 ? "Fighter" : "FighterFar");
    }

    /// <summary>A long, thin interceptor with forward-swept wings and twin fins.</summary>
    public static Mesh Interceptor(Color hull, Color trim)
    {
        var glass = new Color(0.45f, 0.15f, 0.1f);
        return new MeshBuilder()
            .AddBox(new Vector3(0.8f, 0.6f, 5f), hull)
            .AddCone(0.48f, 2f, trim, MeshBuilder.Part(new Vector3(0f, 0f, 3.5f), new Vector3(90f, 0f, 0f), new Vector3(1f, 1f, 0.75f)), Segments)
            .AddSphere(0.35f, glass, MeshBuilder.Part(new Vector3(0f, 0.35f, 1.2f), default, new Vector3(1f, 0.8f, 2f)), Segments, 7)
            .AddWedge(new Vector3(0.1f, 2.2f, 1.4f), trim, MeshBuilder.Part(new Vector3(1.4f, 0f, -0.8f), new Vector3(0f, 180f, 90f)))
            .AddWedge(new Vector3(0.1f, 2.2f, 1.4f), trim, MeshBuilder.Part(new Vector3(-1.4f, 0f, -0.8f), new Vector3(0f, 180f, -90f)))
            .AddBox(new Vector3(0.1f, 1f, 1.1f), hull, MeshBuilder.Part(new Vector3(0.45f, 0.7f, -2f), new Vector3(0f, 0f, -15f)))
            .AddBox(new Vector3(0.1f, 1f, 1.1f), hull, MeshBuilder.Part(new Vector3(-0.45f, 0.7f, -2f), new Vector3(0f, 0f, 15f)))
            .AddCylinder(0.3f, 0.8f, new Color(0.3f, 0.3f, 0.33f), MeshBuilder.Part(new Vector3(0f, 0f, -2.8f), new Vector3(90f, 0f, 0f)), Segments)
            .Build("Interceptor");
    }

    /// <summary>A bulky gunship: a hull with side pods and forward guns.</summary>
    public static Mesh Gunship(Color hull, Color trim)
    {
        var metal = new Color(0.3f, 0.3f, 0.32f);
        return new MeshBuilder()
            .AddBox(new Vector3(2.2f, 1.3f, 5f), hull)
            .AddWedge(new Vector3(2.2f, 1.3f, 1.6f), hull, MeshBuilder.Part(new Vector3(0f, 0f, 3.3f), new Vector3(0f, 180f, 0f)))
            .AddCapsule(0.7f, 4.6f, trim, MeshBuilder.Part(new Vector3(1.9f, -0.2f, -0.3f), new Vector3(90f, 0f, 0f)), Segments, 3)
            .AddCapsule(0.7f, 4.6f, trim, MeshBuilder.Part(new Vector3(-1.9f, -0.2f, -0.3f), new Vector3(90f, 0f, 0f)), Segments, 3)
            .AddCylinder(0.15f, 2.2f, metal, MeshBuilder.Part(new Vector3(1.9f, -0.2f, 2.6f), new Vector3(90f, 0f, 0f)), 8)
            .AddCylinder(0.15f, 2.2f, metal, MeshBuilder.Part(new Vector3(-1.9f, -0.2f, 2.6f), new Vector3(90f, 0f, 0f)), 8)
            .AddBox(new Vector3(1f, 0.5f, 1.2f), new Color(0.15f, 0.3f, 0.4f), MeshBuilder.Part(new Vector3(0f, 0.85f, 1.2f)))
            .Build("Gunship");
    }

    /// <summary>A rough rock (draw it with "_FlatShading" for facets); the seed varies its shape, detail 0 or 1 its triangle count (20 or 80).</summary>
    public static Mesh Asteroid(int seed, int detail = 1, float radius = 1f)
    {
        var rng = new Random(seed);
        float a = 1.5f + (float)rng.NextDouble() * 2f, b = 1.5f + (float)rng.NextDouble() * 2f, c = 1.5f + (float)rng.NextDouble() * 2f;
        float p = (float)rng.NextDouble() * 10f;
        float tone = 0.35f + (float)rng.NextDouble() * 0.15f;
        var color = new Color(tone * 1.05f, tone * 0.95f, tone * 0.85f);
        return new MeshBuilder()
            .AddIcosphere(radius, color, Math.Clamp(detail, 0, 2))
            .Displace(v =>
            {
                float n = MathF.Sin(v.X * a + p) * MathF.Sin(v.Y * b + p * 0.7f) * MathF.Sin(v.Z * c + p * 1.3f);
                float squash = 1f + 0.25f * MathF.Sin(p);
                return new Vector3(v.X * squash, v.Y, v.Z / squash) * (1f + 0.3f * n);
            })
            .Build("Asteroid" + seed + "-" + detail);
    }
}
