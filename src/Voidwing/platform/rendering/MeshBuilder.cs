/*
 * Collects many parts into one set of vertex, normal, colour and index lists and turns them into a
 * Mesh on demand. A primitive's Add method calls BeginPart to empty the shared scratch lists,
 * fills them through Vertex and the triangle helpers, then calls EndPart, which fixes the winding,
 * applies the transform and appends to the main lists. AddMesh appends directly instead. The calls
 * chain and their order matters: Displace moves only the parts already added.
 */
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Builds meshes from primitive parts in pure code: boxes, spheres, cylinders, cones, capsules, wedges,
/// icospheres and other meshes, each with its own placement and colour. Primitives are centred on their own origin;
/// round ones stand along +Y. Every part is convex, so its faces are turned outwards from its centre.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The first three lists run in parallel, one entry per vertex, and triangles holds indexes
    /// into them; a vertex added to one must be added to the others.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    // Scratch lists for the part being added.
    private readonly List<Vector3> partVertices = new();
    private readonly List<Vector3> partNormals = new();
    private readonly List<int> partTriangles = new();

    public int VertexCount => vertices.Count;

    public int TriangleCount => triangles.Count / 3;

    /// <summary>Placement of a part: scale, then rotation (Euler degrees), then translation.</summary>
    public static Matrix4x4 Part(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null)
        => Matrix4x4.CreateScale(scale ?? Vector3.One)
           * Matrix4x4.CreateFromQuaternion(QuaternionMath.Euler(eulerDegrees))
           * Matrix4x4.CreateTranslation(position);

    public MeshBuilder AddBox(Vector3 size, Color color, Matrix4x4? transform = null)
    {
        BeginPart();
        Vector3 h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // Each face has its own four vertices, which keeps the edges sharp. The quad's
                // winding points along +axis for both signs: for axis 0, Y cross Z gives +X. At
                // sign -1 that is inwards, and EndPart swaps the corners.
                Vector3 n = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3), v = Axis((axis + 2) % 3);
                Vector3 c = n * Component(h, axis);
                Vector3 du = u * Component(h, (axis + 1) % 3), dv = v * Component(h, (axis + 2) % 3);
                int i0 = Vertex(c - du - dv, n);
                Vertex(c + du - dv, n);
                Vertex(c + du + dv, n);
                Vertex(c - du + dv, n);
                Quad(i0, i0 + 1, i0 + 2, i0 + 3);
            }
        }
        return EndPart(color, transform, Vector3.Zero);
    }

    /// <summary>A ramp: full bottom face, full back face (-Z), a sloped face from the top back edge down to the front bottom edge.</summary>
    public MeshBuilder AddWedge(Vector3 size, Color color, Matrix4x4? transform = null)
    {
        BeginPart();
        Vector3 h = size * 0.5f;
        var lbf = new Vector3(-h.X, -h.Y, h.Z);
        var rbf = new Vector3(h.X, -h.Y, h.Z);
        var lbb = new Vector3(-h.X, -h.Y, -h.Z);
        var rbb = new Vector3(h.X, -h.Y, -h.Z);
        var ltb = new Vector3(-h.X, h.Y, -h.Z);
        var rtb = new Vector3(h.X, h.Y, -h.Z);
        // Each face listed counter-clockwise seen from outside, so its flat normal points outwards.
        FlatQuad(lbb, rbb, rbf, lbf);
        FlatQuad(ltb, rtb, rbb, lbb);
        FlatQuad(lbf, rbf, rtb, ltb);
        FlatTriangle(lbf, ltb, lbb);
        FlatTriangle(rbf, rbb, rtb);
        // The centroid of the triangular cross-section. The origin would not do, since the sloped
        // face passes through it and the outward test in EndPart would give about zero there.
        return EndPart(color, transform, new Vector3(0f, -h.Y / 3f, -h.Z / 3f));
    }

    public MeshBuilder AddSphere(float radius, Color color, Matrix4x4? transform = null, int segments = 20, int rings = 12)
    {
        BeginPart();
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (int r = 0; r <= rings; r++)
        {
            // Latitude runs from 90 degrees down to -90. Each row repeats its first point at s =
            // segments, because Grid does not wrap round: 20 segments and 12 rings give 13 rows of
            // 21 vertices.
            float lat = MathF.PI * 0.5f - MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                Vertex(n * radius, n);
            }
        }
        Grid(rings, segments);
        return EndPart(color, transform, Vector3.Zero);
    }

    /// <summary>A cylinder along Y of the given total height, with flat caps.</summary>
    public MeshBuilder AddCylinder(float radius, float height, Color color, Matrix4x4? transform = null, int segments = 20)
    {
        BeginPart();
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        for (int row = 0; row < 2; row++)
        {
            float y = row == 0 ? hy : -hy;
            for (int s = 0; s <= segments; s++)
            {
                Vector3 d = Ring(s, segments);
                Vertex(d * radius + new Vector3(0f, y, 0f), d);
            }
        }
        Grid(1, segments);
        Cap(radius, hy, segments, 1f);
        Cap(radius, -hy, segments, -1f);
        return EndPart(color, transform, Vector3.Zero);
    }

    /// <summary>A cone along Y: base circle at -height/2, apex at +height/2.</summary>
    public MeshBuilder AddCone(float radius, float height, Color color, Matrix4x4? transform = null, int segments = 20)
    {
        BeginPart();
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        // Slant length, which scales the side normals to unit length. They point height / len
        // outwards and radius / len upwards: radius 3 and height 4 give len 5 and a normal of 0.8
        // out, 0.6 up.
        float len = MathF.Sqrt(height * height + radius * radius);
        for (int s = 0; s < segments; s++)
        {
            // Each side triangle has its own apex vertex, with a normal facing the middle of its
            // segment. Doubling both arguments gives the half step: segment 0 of 20 has its middle
            // at 9 degrees.
            Vector3 d0 = Ring(s, segments), d1 = Ring(s + 1, segments), dm = Ring(s * 2 + 1, segments * 2);
            Vector3 n0 = d0 * (height / len) + Vector3.UnitY * (radius / len);
            Vector3 n1 = d1 * (height / len) + Vector3.UnitY * (radius / len);
            Vector3 nm = dm * (height / len) + Vector3.UnitY * (radius / len);
            int a = Vertex(d0 * radius - Vector3.UnitY * hy, n0);
            int b = Vertex(d1 * radius - Vector3.UnitY * hy, n1);
            int c = Vertex(Vector3.UnitY * hy, nm);
            Triangle(a, b, c);
        }
        Cap(radius, -hy, segments, -1f);
        // The centroid of a cone, a quarter of its height above the base, serves as the inside
        // point for the outward test.
        return EndPart(color, transform, new Vector3(0f, -hy * 0.5f, 0f));
    }

    /// <summary>A capsule along Y of the given total height (caps included).</summary>
    public MeshBuilder AddCapsule(float radius, float height, Color color, Matrix4x4? transform = null, int segments = 20, int capRings = 6)
    {
        BeginPart();
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Distance from the origin to the centre of each cap. It stops at 0, so a height below
        // twice the radius gives a sphere of that radius.
        float c = MathF.Max(0f, height * 0.5f - radius);
        // Each cap has capRings + 1 rows including the equator, so the two equator rows, shifted
        // by c and -c, span the straight side. With capRings 6, row 0 is at 90 degrees, rows 6 and
        // 7 at 0 and row 13 at -90.
        int rows = 2 * capRings + 2;
        for (int i = 0; i < rows; i++)
        {
            bool top = i <= capRings;
            float lat = top
                ? MathF.PI * 0.5f * (1f - (float)i / capRings)
                : -MathF.PI * 0.5f * (i - capRings - 1) / capRings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                Vertex(n * radius + new Vector3(0f, top ? c : -c, 0f), n);
            }
        }
        Grid(rows - 1, segments);
        return EndPart(color, transform, Vector3.Zero);
    }

    /// <summary>An icosahedron subdivided the given number of times, pushed out to the sphere.</summary>
    public MeshBuilder AddIcosphere(float radius, Color color, int subdivisions = 1, Matrix4x4? transform = null)
    {
        BeginPart();
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        Vector3[] baseVerts =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var verts = new List<Vector3>(baseVerts.Select(Vector3.Normalize));
        var tris = new List<int>(faces);
        var midpoints = new Dictionary<long, int>();
        for (int level = 0; level < Math.Clamp(subdivisions, 0, 5); level++)
        {
            var next = new List<int>(tris.Count * 4);
            midpoints.Clear();
            int Mid(int a, int b)
            {
                // The smaller index goes in the high half of the key, so edges (3, 7) and (7, 3)
                // find the same midpoint. Neighbouring triangles thus share the vertex and the
                // surface stays closed.
                long key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                if (midpoints.TryGetValue(key, out int m)) return m;
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                midpoints[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            tris = next;
        }
        foreach (var v in verts) Vertex(v * radius, v);
        for (int i = 0; i < tris.Count; i += 3) Triangle(tris[i], tris[i + 1], tris[i + 2]);
        return EndPart(color, transform, Vector3.Zero);
    }

    /// <summary>Appends another mesh, placed and tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? transform = null, Color? tint = null)
    {
        Matrix4x4 m = transform ?? Matrix4x4.Identity;
        Matrix4x4 normalMatrix = NormalMatrix(m);
        // A negative determinant means the transform mirrors and reverses the winding, so two
        // corners are swapped below. The source winding is otherwise kept, as a mesh need not be
        // convex and EndPart's test against a centre would not hold.
        bool mirrored = m.GetDeterminant() < 0f;
        int baseIndex = vertices.Count;
        var src = mesh.Vertices;
        var srcNormals = mesh.Normals;
        var srcColors = mesh.Colors;
        for (int i = 0; i < src.Length; i++)
        {
            vertices.Add(Vector3.Transform(src[i], m));
            normals.Add(VectorMath.NormalizeOr(Vector3.TransformNormal(srcNormals[i], normalMatrix), Vector3.UnitY));
            colors.Add(tint is Color t ? srcColors[i] * t : srcColors[i]);
        }
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            triangles.Add(baseIndex + tris[i]);
            triangles.Add(baseIndex + (mirrored ? tris[i + 2] : tris[i + 1]));
            triangles.Add(baseIndex + (mirrored ? tris[i + 1] : tris[i + 2]));
        }
        return this;
    }

    /// <summary>Moves every vertex added so far (for rough rocks: a function of the position keeps seams closed).</summary>
    public MeshBuilder Displace(Func<Vector3, Vector3> displace)
    {
        // Normals are not touched here; a flat-shaded Build computes new ones from the moved
        // positions, while a smooth one keeps the stored ones.
        for (int i = 0; i < vertices.Count; i++) vertices[i] = displace(vertices[i]);
        return this;
    }

    /// <summary>Makes the mesh. With <paramref name="flatShaded"/> every triangle gets its own vertices and face normal.</summary>
    public Mesh Build(string name, bool flatShaded = false)
    {
        var mesh = new Mesh(name);
        if (!flatShaded)
        {
            // ToArray copies the lists, which matters because the mesh keeps the arrays it is
            // given; the builder can go on adding parts and build again.
            mesh.SetData(vertices.ToArray(), normals.ToArray(), colors.ToArray(), triangles.ToArray());
            return mesh;
        }
        // One vertex per index, so shared vertices are repeated. The limit of 65535 vertices then
        // allows 21845 triangles, and SetData throws above that.
        int n = triangles.Count;
        var v = new Vector3[n];
        var nn = new Vector3[n];
        var c = new Color[n];
        var t = new int[n];
        for (int i = 0; i + 2 < n; i += 3)
        {
            Vector3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], d = vertices[triangles[i + 2]];
            Vector3 face = VectorMath.NormalizeOr(Vector3.Cross(b - a, d - a), Vector3.UnitY);
            for (int k = 0; k < 3; k++)
            {
                v[i + k] = vertices[triangles[i + k]];
                nn[i + k] = face;
                c[i + k] = colors[triangles[i + k]];
                t[i + k] = i + k;
            }
        }
        mesh.SetData(v, nn, c, t);
        return mesh;
    }

    // ---- part assembly ----

    private void BeginPart()
    {
        partVertices.Clear();
        partNormals.Clear();
        partTriangles.Clear();
    }

    private int Vertex(Vector3 p, Vector3 n)
    {
        partVertices.Add(p);
        partNormals.Add(n);
        return partVertices.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        partTriangles.Add(a);
        partTriangles.Add(b);
        partTriangles.Add(c);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// The normal comes from the order of the corners, and EndPart may swap the winding but does
    /// not reverse normals, so callers must list corners counter-clockwise seen from outside.
    /// </summary>
    private void FlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = VectorMath.NormalizeOr(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        int i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Triangle(i, i + 1, i + 2);
    }

    private void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vector3 n = VectorMath.NormalizeOr(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        int i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Vertex(d, n);
        Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>Quads between consecutive rows of (segments + 1) vertices, skipping degenerate triangles.</summary>
    private void Grid(int rowCount, int segments)
    {
        int stride = segments + 1;
        for (int r = 0; r < rowCount; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // d and c lie in the next row, under a and b. With 20 segments, r = 1 and s = 0
                // give a 21, b 22, c 43, d 42.
                int a = r * stride + s, b = a + 1, c = a + stride + 1, d = a + stride;
                TriangleIfArea(a, b, c);
                TriangleIfArea(a, c, d);
            }
        }
    }

    private void TriangleIfArea(int a, int b, int c)
    {
        Vector3 cross = Vector3.Cross(partVertices[b] - partVertices[a], partVertices[c] - partVertices[a]);
        // The cross product's length is twice the area. At a pole a whole row falls on one point,
        // so one triangle of each quad has almost no area and is dropped.
        if (cross.LengthSquared() > 1e-12f) Triangle(a, b, c);
    }

    /// <summary>
    /// A fan around its own centre vertex. Both caps use the same winding whatever the sign;
    /// EndPart turns the one that faces inwards.
    /// </summary>
    private void Cap(float radius, float y, int segments, float sign)
    {
        var n = new Vector3(0f, sign, 0f);
        int center = Vertex(new Vector3(0f, y, 0f), n);
        int first = partVertices.Count;
        for (int s = 0; s <= segments; s++) Vertex(Ring(s, segments) * radius + new Vector3(0f, y, 0f), n);
        for (int s = 0; s < segments; s++) Triangle(center, first + s, first + s + 1);
    }

    /// <summary>Turns each triangle outwards from the part's centre, then places and colours the part.</summary>
    private MeshBuilder EndPart(Color color, Matrix4x4? transform, Vector3 center)
    {
        // Checked before anything is appended, so a throw leaves the main lists as they were.
        if (vertices.Count + partVertices.Count > Mesh.MaxVertices)
            throw new InvalidOperationException("The mesh would exceed " + Mesh.MaxVertices + " vertices.");
        Matrix4x4 m = transform ?? Matrix4x4.Identity;
        Matrix4x4 normalMatrix = NormalMatrix(m);
        bool mirrored = m.GetDeterminant() < 0f;
        int baseIndex = vertices.Count;
        for (int i = 0; i < partVertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(partVertices[i], m));
            normals.Add(VectorMath.NormalizeOr(Vector3.TransformNormal(partNormals[i], normalMatrix), Vector3.UnitY));
            colors.Add(color);
        }
        for (int i = 0; i + 2 < partTriangles.Count; i += 3)
        {
            int a = partTriangles[i], b = partTriangles[i + 1], c = partTriangles[i + 2];
            Vector3 pa = partVertices[a], pb = partVertices[b], pc = partVertices[c];
            Vector3 face = Vector3.Cross(pb - pa, pc - pa);
            // Tested in the part's own space: a face is inward when its normal points against the
            // line from the centre to the face's middle. A mirroring transform reverses the
            // winding once more, so an inward face in a mirrored part comes out right without a
            // swap.
            bool inward = Vector3.Dot(face, (pa + pb + pc) / 3f - center) < 0f;
            if (inward != mirrored) (b, c) = (c, b);
            triangles.Add(baseIndex + a);
            triangles.Add(baseIndex + b);
            triangles.Add(baseIndex + c);
        }
        return this;
    }

    /// <summary>
    /// The inverse transpose keeps normals perpendicular under uneven scale: with scale (2, 1, 1),
    /// (1, 1, 0) becomes (0.5, 1, 0), which callers then normalise. A matrix without an inverse,
    /// such as one with a zero scale, is used as it is.
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>
    /// Point on the unit circle in the XZ plane, going from +X towards +Z: step 5 of 20 is at +Z.
    /// </summary>
    private static Vector3 Ring(int s, int segments)
    {
        float a = 2f * MathF.PI * s / segments;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
