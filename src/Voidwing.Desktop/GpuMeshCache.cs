using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>Uploads each engine mesh once (again when its data changes) and frees meshes no longer drawn.</summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int UnusedFramesBeforeFree = 600;

    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<Voidwing.Platform.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voidwing.Platform.Mesh> stale = new();

    public int Count => entries.Count;

    public int Uploads { get; private set; }

    public Raylib_cs.Mesh Get(Voidwing.Platform.Mesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Gpu = Upload(mesh), Version = mesh.Version };
            entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            UnloadMesh(e.Gpu);
            e.Gpu = Upload(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>Frees meshes not drawn for a while.</summary>
    public void Sweep(int frame)
    {
        stale.Clear();
        foreach (var kv in entries)
        {
            if (frame - kv.Value.LastUsed > UnusedFramesBeforeFree) stale.Add(kv.Key);
        }
        foreach (var m in stale)
        {
            UnloadMesh(entries[m].Gpu);
            entries.Remove(m);
        }
    }

    private Raylib_cs.Mesh Upload(Voidwing.Platform.Mesh mesh)
    {
        var gpu = new Raylib_cs.Mesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        mesh.Vertices.CopyTo(gpu.VerticesAs<Vector3>());
        mesh.Normals.CopyTo(gpu.NormalsAs<Vector3>());
        var colors = gpu.ColorsAs<Raylib_cs.Color>();
        var src = mesh.Colors;
        for (int i = 0; i < src.Length; i++) colors[i] = ColorBytes.From(src[i]);
        var indices = gpu.IndicesAs<ushort>();
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
        UploadMesh(ref gpu, false);
        Uploads++;
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) UnloadMesh(e.Gpu);
        entries.Clear();
    }
}
