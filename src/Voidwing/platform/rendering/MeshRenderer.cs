namespace Voidwing.Platform;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its transform; one pass per material slot.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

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
