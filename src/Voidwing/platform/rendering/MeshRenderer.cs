namespace Voidwing.Platform;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with its transform; one pass per material slot.
/// Beyond <see cref="LowDetailDistance"/> from the camera it draws <see cref="LowDetailMesh"/> instead, when set.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>A simpler version of the mesh for distant views.</summary>
    public Mesh? LowDetailMesh { get; set; }

    public float LowDetailDistance { get; set; } = 50f;

    /// <summary>The mesh to draw for a camera at the given distance.</summary>
    public Mesh? MeshForDistance(float distance)
        => LowDetailMesh != null && distance > LowDetailDistance ? LowDetailMesh : Mesh;

    /// <summary>The mesh drawn, from the object's mesh filter.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            return mesh == null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Adds a mesh filter and a renderer to an object.</summary>
    public static MeshRenderer AddTo(SceneObject obj, Mesh mesh, Material? material)
    {
        var f = obj.GetComponent<MeshFilter>() ?? obj.AddComponent<MeshFilter>();
        f.Mesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
