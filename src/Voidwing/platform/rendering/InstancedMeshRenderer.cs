/*
 * Holds a growable array of instance matrices and the box that encloses the instances. Add, Set
 * and Clear change the array and raise Version; Bounds compares that number, the mesh and the
 * transform with what it last used and recomputes only the stale part. Matrices exposes the filled
 * part of the array without copying, so a span taken before a growing Add still shows the old
 * array.
 */
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Draws one mesh many times in one batch (asteroid fields, debris). Instance matrices are relative to this object's
/// transform, so moving the object moves the whole field.
/// </summary>
public sealed class InstancedMeshRenderer : Renderer
{
    private Matrix4x4[] matrices = new Matrix4x4[16];
    private int count;
    private int boundsVersion = -1;
    private int boundsMeshVersion = -1;
    private Mesh? boundsMesh;
    private int boundsTransformVersion = -1;
    private Bounds localBounds;
    private Bounds worldBounds;

    public Mesh? Mesh { get; set; }

    public int Count => count;

    /// <summary>Counts changes of the instance list.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Matrix4x4> Matrices => matrices.AsSpan(0, count);

    public void Add(Matrix4x4 localMatrix)
    {
        if (count == matrices.Length) Array.Resize(ref matrices, matrices.Length * 2);
        matrices[count++] = localMatrix;
        Version++;
    }

    public void Add(Vector3 position, Quaternion rotation, Vector3 scale)
        => Add(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void Set(int index, Matrix4x4 localMatrix)
    {
        // The cast turns a negative index into a large number, so one comparison covers both ends.
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        matrices[index] = localMatrix;
        Version++;
    }

    public Matrix4x4 Get(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return matrices[index];
    }

    public void Clear()
    {
        count = 0;
        Version++;
    }

    public override Bounds Bounds
    {
        get
        {
            if (Mesh == null || count == 0) return new Bounds(Transform.Position, default);
            // First cache level: the box in local space, rebuilt over every instance when the
            // list, the mesh or the mesh's data has changed.
            if (boundsVersion != Version || boundsMesh != Mesh || boundsMeshVersion != Mesh.Version)
            {
                Bounds b = Mesh.Bounds.Transform(matrices[0]);
                for (int i = 1; i < count; i++) b = b.Encapsulate(Mesh.Bounds.Transform(matrices[i]));
                localBounds = b;
                boundsVersion = Version;
                boundsMesh = Mesh;
                boundsMeshVersion = Mesh.Version;
                // Forces the world box to be redone from the new local box, even if the object has
                // not moved.
                boundsTransformVersion = -1;
            }
            if (boundsTransformVersion != Transform.Version)
            {
                worldBounds = localBounds.Transform(Transform.LocalToWorldMatrix);
                boundsTransformVersion = Transform.Version;
            }
            return worldBounds;
        }
    }
}
