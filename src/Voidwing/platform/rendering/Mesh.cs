using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Triangle mesh data: positions, normals, vertex colours and triangle indices. Front faces wind so that
/// cross(b - a, c - a) points outwards. The backend uploads a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>Largest vertex count a mesh may hold (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    public ReadOnlySpan<Color> Colors => colors;

    public ReadOnlySpan<int> Triangles => triangles;

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Counts changes of the data.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the data. Normals and colours may be empty (computed / white).</summary>
    public void SetData(Vector3[] newVertices, Vector3[]? newNormals, Color[]? newColors, int[] newTriangles)
    {
        if (newVertices.Length > MaxVertices)
            throw new ArgumentException("A mesh holds at most " + MaxVertices + " vertices; " + Name + " has " + newVertices.Length + ".");
        if (newTriangles.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.");
        foreach (int i in newTriangles)
        {
            if ((uint)i >= (uint)newVertices.Length) throw new ArgumentException("Triangle index " + i + " is out of range in " + Name + ".");
        }
        vertices = newVertices;
        triangles = newTriangles;
        colors = newColors is { Length: > 0 } ? newColors : Fill(newVertices.Length, Color.White);
        if (colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex is needed.");
        normals = newNormals is { Length: > 0 } ? newNormals : ComputeNormals(newVertices, newTriangles);
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.");
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private static Color[] Fill(int n, Color c)
    {
        var a = new Color[n];
        Array.Fill(a, c);
        return a;
    }

    /// <summary>Area-weighted smooth normals over shared vertices.</summary>
    internal static Vector3[] ComputeNormals(Vector3[] verts, int[] tris)
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Vector3 face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = VectorMath.NormalizeOr(n[i], Vector3.UnitY);
        return n;
    }

    public override string ToString() => "Mesh(" + Name + ", " + VertexCount + " vertices)";
}
