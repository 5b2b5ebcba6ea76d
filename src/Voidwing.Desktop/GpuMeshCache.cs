using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>
/// Uploads each engine mesh once (again when its data changes) and frees the GPU copy when the mesh is no longer
/// drawn for a while or has been collected. Meshes are held weakly: a mesh shared by the next scene stays uploaded,
/// a mesh only the unloaded scene referenced goes with it.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int UnusedFramesBeforeFree = 600;

    private sealed class Entry
    {
        public required WeakReference<Voidwing.Platform.Mesh> Mesh;
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastUsed;
        public long Bytes;
    }

    private readonly ConditionalWeakTable<Voidwing.Platform.Mesh, Entry> lookup = new();
    private readonly List<Entry> entries = new();

    public int Count => entries.Count;

    public int Uploads { get; private set; }

    public int Frees { get; private set; }

    public Raylib_cs.Mesh Get(Voidwing.Platform.Mesh mesh, int frame)
    {
        if (!lookup.TryGetValue(mesh, out var e))
        {
            e = new Entry { Mesh = new WeakReference<Voidwing.Platform.Mesh>(mesh) };
            Upload(mesh, e);
            lookup.Add(mesh, e);
            entries.Add(e);
        }
        else if (e.Version != mesh.Version)
        {
            Free(e);
            Upload(mesh, e);
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>Frees meshes not drawn for a while and meshes that were collected.</summary>
    public void Sweep(int frame) => Sweep(frame, UnusedFramesBeforeFree);

    /// <summary>Frees only the meshes that were collected.</summary>
    public void SweepCollected() => Sweep(0, int.MaxValue);

    private void Sweep(int frame, int unusedFrames)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            bool alive = e.Mesh.TryGetTarget(out var mesh);
            if (alive && (long)frame - e.LastUsed <= unusedFrames) continue;
            if (alive) lookup.Remove(mesh!);
            Free(e);
            entries[i] = entries[^1];
            entries.RemoveAt(entries.Count - 1);
        }
    }

    private void Upload(Voidwing.Platform.Mesh mesh, Entry e)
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
        e.Gpu = gpu;
        e.Version = mesh.Version;
        // Host and GPU copies: the collector learns what a mesh it may collect holds on to.
        e.Bytes = 2L * (mesh.VertexCount * 28L + mesh.TriangleCount * 6L);
        if (e.Bytes > 0) GC.AddMemoryPressure(e.Bytes);
    }

    private void Free(Entry e)
    {
        UnloadMesh(e.Gpu);
        Frees++;
        if (e.Bytes > 0) GC.RemoveMemoryPressure(e.Bytes);
        e.Bytes = 0;
    }

    public void Dispose()
    {
        foreach (var e in entries) Free(e);
        entries.Clear();
        lookup.Clear();
    }
}
