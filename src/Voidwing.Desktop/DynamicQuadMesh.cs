using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>
/// Camera-facing quads (trail and line ribbons, particles) gathered on the CPU and drawn in one upload and one
/// draw call per flush, through raylib's default shader: vertex colour times the texture. Replaces immediate mode,
/// which costs several native calls per vertex. Fills past <see cref="Capacity"/> flush on their own.
/// </summary>
internal sealed unsafe class DynamicQuadMesh : IDisposable
{
    /// <summary>Quads per draw: four vertices each, within 16-bit indices.</summary>
    public const int Capacity = 16383;

    private const int PositionBuffer = 0;
    private const int ColorBuffer = 3;

    private readonly Vector3[] positions = new Vector3[Capacity * 4];
    private readonly Raylib_cs.Color[] colors = new Raylib_cs.Color[Capacity * 4];
    private Raylib_cs.Mesh mesh;
    private Raylib_cs.Material material;
    private int count;

    /// <param name="texture">The texture the quads sample (0 to 1 across each quad), or raylib's white one.</param>
    public DynamicQuadMesh(Texture2D? texture = null)
    {
        mesh = new Raylib_cs.Mesh(Capacity * 4, Capacity * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var uv = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4;
            uv[v] = new Vector2(0f, 1f);
            uv[v + 1] = new Vector2(1f, 1f);
            uv[v + 2] = new Vector2(1f, 0f);
            uv[v + 3] = new Vector2(0f, 0f);
            int i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        UploadMesh(ref mesh, true);
        material = LoadMaterialDefault();
        if (texture is { } t) material.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
    }

    /// <summary>Quads waiting for the next flush.</summary>
    public int Count => count;

    /// <summary>Draw calls made.</summary>
    public int Draws { get; private set; }

    /// <summary>A quad a-b-c-d (in the order of its texture corners (0,1), (1,1), (1,0), (0,0)), with a colour for
    /// the a-b edge and one for the c-d edge.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color ab, Raylib_cs.Color cd)
    {
        if (count == Capacity) Flush();
        int v = count * 4;
        positions[v] = a;
        positions[v + 1] = b;
        positions[v + 2] = c;
        positions[v + 3] = d;
        colors[v] = ab;
        colors[v + 1] = ab;
        colors[v + 2] = cd;
        colors[v + 3] = cd;
        count++;
    }

    /// <summary>Uploads the gathered quads and draws them with the current blend, depth and matrices.</summary>
    public void Flush()
    {
        if (count == 0) return;
        int vertices = count * 4;
        fixed (Vector3* p = positions) UpdateMeshBuffer(mesh, PositionBuffer, p, vertices * sizeof(Vector3), 0);
        fixed (Raylib_cs.Color* c = colors) UpdateMeshBuffer(mesh, ColorBuffer, c, vertices * sizeof(Raylib_cs.Color), 0);
        var part = mesh;
        part.VertexCount = vertices;
        part.TriangleCount = count * 2;
        DrawMesh(part, material, Matrix4x4.Identity);
        Draws++;
        count = 0;
    }

    public void Dispose()
    {
        UnloadMesh(mesh);
        // The texture belongs to the caller: only the map array goes.
        MemFree(material.Maps);
    }
}
