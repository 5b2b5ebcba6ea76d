/*
 * Checks the geometry that MeshBuilder produces: bounds, vertex counts, colours, normals and the
 * direction its triangles face. Primitives supplies one row per shape to a shared test, and the
 * compound and flat-shading tests build their own meshes. Facing is judged by AssertOutward, which
 * relies on a convex shape and a point inside it, so a mesh of several parts is checked one
 * triangle range at a time.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Rendering;

public class MeshBuilderTests
{
    // Name, builder, expected half-size, a point inside the (convex) shape.
    public static TheoryData<string, Func<MeshBuilder, MeshBuilder>, Vector3, Vector3> Primitives => new()
    {
        { "box", b => b.AddBox(new Vector3(2f, 4f, 6f), Color.White), new Vector3(1f, 2f, 3f), Vector3.Zero },
        { "sphere", b => b.AddSphere(2f, Color.White), new Vector3(2f, 2f, 2f), Vector3.Zero },
        { "cylinder", b => b.AddCylinder(1f, 3f, Color.White), new Vector3(1f, 1.5f, 1f), Vector3.Zero },
        { "cone", b => b.AddCone(1f, 2f, Color.White), new Vector3(1f, 1f, 1f), new Vector3(0f, -0.5f, 0f) },
        { "capsule", b => b.AddCapsule(0.5f, 3f, Color.White), new Vector3(0.5f, 1.5f, 0.5f), Vector3.Zero },
        { "wedge", b => b.AddWedge(new Vector3(1f, 2f, 3f), Color.White), new Vector3(0.5f, 1f, 1.5f), new Vector3(0f, -0.4f, -0.6f) },
        { "icosphere", b => b.AddIcosphere(1.5f, Color.White, 2), new Vector3(1.5f, 1.5f, 1.5f), Vector3.Zero },
    };

    /// <summary>
    /// The inside point has to lie strictly within the shape. The cone and the wedge use points off
    /// the centre, away from their narrowing parts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_the_asked_bounds_and_outward_faces(string name, Func<MeshBuilder, MeshBuilder> add, Vector3 extents, Vector3 inside)
    {
        var mesh = add(new MeshBuilder()).Build(name);

        // An empty mesh would pass the facing check without a single triangle being looked at.
        Assert.True(mesh.TriangleCount > 0);
        AssertNear(Vector3.Zero, mesh.Bounds.Center, name + " centre");
        AssertNear(extents, mesh.Bounds.Extents, name + " extents");
        AssertOutward(mesh, inside);
    }

    /// <summary>
    /// The last part is mirrored by a scale of -1 on X, which reverses the winding of its
    /// triangles. AddMesh must turn them round again or they would face inwards.
    /// </summary>
    [Fact]
    public void Compound_parts_keep_their_placement_colour_and_outward_faces_even_mirrored()
    {
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        var part = new MeshBuilder().AddBox(Vector3.One, blue).Build("part");
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(2f, 2f, 2f), red)
            .AddMesh(part, MeshBuilder.Part(new Vector3(5f, 0f, 0f), new Vector3(0f, 45f, 0f)))
            .AddMesh(part, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-5f, 0f, 0f))
            .Build("compound");

        // Half the diagonal of a unit square, about 0.707: the reach along X of a unit box turned
        // 45 degrees about Y.
        float half = MathF.Sqrt(0.5f);
        AssertNear(new Vector3(-5.5f, -1f, -1f), mesh.Bounds.Min, "min");
        AssertNear(new Vector3(5f + half, 1f, 1f), mesh.Bounds.Max, "max");
        // A box has 4 vertices on each of its 6 faces, so 24 are red and the two blue parts make
        // 48.
        Assert.Equal(24, mesh.Colors.ToArray().Count(c => c == red));
        Assert.Equal(48, mesh.Colors.ToArray().Count(c => c == blue));
        // Each box is convex about its own centre.
        AssertOutward(mesh, Vector3.Zero, triangles: 0..12);
        // Each box has 12 triangles and the parts keep the order in which they were added, so this
        // range is the rotated part and the next the mirrored one.
        AssertOutward(mesh, new Vector3(5f, 0f, 0f), triangles: 12..24);
        AssertOutward(mesh, new Vector3(-5f, 0f, 0f), triangles: 24..36);
    }

    [Fact]
    public void Flat_shading_gives_each_triangle_its_own_vertices_and_face_normal()
    {
        var mesh = new MeshBuilder().AddIcosphere(1f, Color.White, 1).Build("rock", flatShaded: true);

        // Flat shading shares no vertex between triangles, so there are exactly three per triangle
        // and the loop can walk them in threes.
        Assert.Equal(mesh.TriangleCount * 3, mesh.VertexCount);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            Vector3 face = Vector3.Normalize(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]));
            AssertNear(face, n[i], "normal");
            AssertNear(face, n[i + 2], "normal");
        }
    }

    /// <summary>
    /// The first call uses index 2 with only two vertices, and the second has two indices, which
    /// make no whole triangle. Both must leave the mesh empty.
    /// </summary>
    [Fact]
    public void Bad_mesh_data_is_refused()
    {
        var mesh = new Mesh("bad");
        Assert.Throws<ArgumentException>(() => mesh.SetData(new[] { Vector3.Zero, Vector3.One }, null, null, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(new Vector3[3], null, null, new[] { 0, 1 }));
        Assert.Equal(0, mesh.VertexCount);
    }

    /// <summary>
    /// For a convex shape, the normal of an outward face points the same way as the line from an
    /// inner point to the middle of the face, so their dot product is positive. A triangle without
    /// area gives 0 and fails as well.
    /// </summary>
    private static void AssertOutward(Mesh mesh, Vector3 center, Range? triangles = null)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        // No range means the whole mesh. A range beyond the triangle count throws here.
        var (start, length) = (triangles ?? Range.All).GetOffsetAndLength(mesh.TriangleCount);
        for (int i = start; i < start + length; i++)
        {
            Vector3 a = v[t[3 * i]], b = v[t[3 * i + 1]], c = v[t[3 * i + 2]];
            // Left unnormalised, since only the sign of the products matters.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - center) > 0f, $"triangle {i} of {mesh.Name} faces inwards");
            // Lighting reads the normals: they must lean the same way as the face.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(n[t[3 * i + k]], face) > 0f, $"a normal of triangle {i} of {mesh.Name} points inwards");
        }
    }

    /// <summary>
    /// Allows a distance of 0.001 for rounding in the trigonometry.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
}
