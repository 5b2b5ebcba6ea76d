/*
 * Builds one shader variant from the texts in Shaders, looks up its uniform locations once, and
 * feeds it values through a small cache of what was last sent. Load is the way in: it compiles,
 * checks, and hands the shader to the private constructor, which also ties it to a raylib
 * material. Before each draw a caller passes one of the location properties to Set, SetArray or
 * SetRoot, then draws with Material. Scalars and vectors pass through Changed, which drops
 * repeats, while arrays are sent on each call. The cache is right only as long as these uniforms
 * are written through this class.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>
/// One of the backend's shaders with its uniform locations and a raylib material that uses it. Single values are
/// only sent when they differ from what the program already holds.
/// </summary>
internal sealed unsafe class RenderProgram : IDisposable
{
    /// <summary>
    /// Reached only through Load, which has already checked that the shader compiled. A name the
    /// shader lacks gives location -1, and the setters skip that.
    /// </summary>
    private RenderProgram(Shader shader, bool lit, bool instanced, bool fill, bool rooted)
    {
        Shader = shader;
        Lit = lit;
        Instanced = instanced;
        Fill = fill;
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = GetShaderLocation(shader, "colDiffuse");
        // raylib's mesh draws find the matrices through this table. An instanced variant reads its
        // model matrix from a per-instance vertex attribute, so the slot holds an attribute
        // location there instead of a uniform one.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? GetShaderLocationAttrib(shader, "instanceTransform")
            : GetShaderLocation(shader, "matModel");
        Ambient = GetShaderLocation(shader, "ambientColor");
        LightDirection = GetShaderLocation(shader, "lightDirection");
        LightColor = GetShaderLocation(shader, "lightColor");
        PointCount = GetShaderLocation(shader, "pointCount");
        PointPositionRange = GetShaderLocation(shader, "pointPositionRange");
        PointColor = GetShaderLocation(shader, "pointColor");
        ViewPosition = GetShaderLocation(shader, "viewPosition");
        RimColor = GetShaderLocation(shader, "rimColor");
        RimOpacity = GetShaderLocation(shader, "rimOpacity");
        Tint = GetShaderLocation(shader, "tintColor");
        FillAmount = GetShaderLocation(shader, "fillAmount");
        FlatShading = GetShaderLocation(shader, "flatShading");
        BoundsMin = GetShaderLocation(shader, "boundsMin");
        BoundsSize = GetShaderLocation(shader, "boundsSize");
        OutlineColor = GetShaderLocation(shader, "outlineColor");
        HologramScale = GetShaderLocation(shader, "hologramScale");
        EffectCount = GetShaderLocation(shader, "effectCount");
        EffectPosition = GetShaderLocation(shader, "effectPosition");
        EffectColor = GetShaderLocation(shader, "effectColor");
        // Left at -1 for a program without a root, which turns SetRoot into a no-op.
        InstanceRoot = instanced && rooted ? GetShaderLocation(shader, "instanceRoot") : -1;
        // Sizes the cache to be indexed by location: a highest location of 17 gives 18 entries.
        // Starting at 0 keeps one entry even when each lookup gave -1. Array uniforms are left out
        // because SetArray does not use the cache.
        int highest = 0;
        foreach (int loc in new[] { Ambient, LightDirection, LightColor, PointCount, ViewPosition, RimColor, RimOpacity, Tint, FillAmount,
                     FlatShading, BoundsMin, BoundsSize, OutlineColor, HologramScale, EffectCount })
            highest = Math.Max(highest, loc);
        sent = new Vector4[highest + 1];
        known = new bool[highest + 1];
        Material = LoadMaterialDefault();
        // The default material's shader is replaced, so drawing with Material uses this program
        // and unloading the material frees it.
        Material.Shader = shader;
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material;
    public bool Lit { get; }
    public bool Instanced { get; }
    public bool Fill { get; }
    public int Ambient { get; }
    public int LightDirection { get; }
    public int LightColor { get; }
    public int PointCount { get; }
    public int PointPositionRange { get; }
    public int PointColor { get; }
    public int ViewPosition { get; }
    public int RimColor { get; }
    public int RimOpacity { get; }
    public int Tint { get; }
    public int FillAmount { get; }
    public int FlatShading { get; }
    public int BoundsMin { get; }
    public int BoundsSize { get; }
    public int OutlineColor { get; }
    public int HologramScale { get; }
    public int EffectCount { get; }
    public int EffectPosition { get; }
    public int EffectColor { get; }

    /// <summary>The rooted instanced variant's matrix placing every instance (the instanced renderer's root).</summary>
    public int InstanceRoot { get; }

    // The last value sent to each single-valued uniform, by location.
    private readonly Vector4[] sent;
    /// <summary>
    /// Tells a slot never written from one holding zero; without it a first value of 0 would match
    /// the empty entry and not be sent.
    /// </summary>
    private readonly bool[] known;
    private Matrix4x4 sentRoot;
    private bool rootKnown;

    /// <summary>Uniform uploads made (skipped repeats not counted).</summary>
    public static int Uploads { get; private set; }

    /// <summary>
    /// Decides whether a value must be uploaded, and records it as sent before the caller does so.
    /// A true result therefore obliges the caller to make the upload.
    /// </summary>
    private bool Changed(int loc, Vector4 v)
    {
        if (loc < 0) return false;
        // A location past the end of the cache is not remembered, so it is uploaded on each call.
        if (loc < sent.Length && known[loc] && sent[loc] == v) return false;
        if (loc < sent.Length)
        {
            sent[loc] = v;
            known[loc] = true;
        }
        Uploads++;
        return true;
    }

    /// <param name="rooted">An instanced variant that places its instances by a root matrix (<see cref="SetRoot"/>).</param>
    public static RenderProgram Load(bool lit, bool instanced, bool fill = false, bool rooted = false)
    {
        string vs = Shaders.Build(Shaders.Vertex, instanced, fill, rooted);
        string fs = Shaders.Build(lit ? Shaders.LitFragment : Shaders.UnlitFragment, instanced, fill, rooted);
        Shader shader = LoadShaderFromMemory(vs, fs);
        // raylib may hand back its default shader when compiling fails, so the id is compared as
        // well as the validity.
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The " + (lit ? "lit" : "unlit") + (instanced ? " instanced" : "") + (fill ? " fill" : "") + " shader did not compile.");
        return new RenderProgram(shader, lit, instanced, fill, rooted);
    }

    /// <summary>
    /// Only stores the colour in the material; raylib sends it as colDiffuse when a mesh is drawn,
    /// so it is not counted in Uploads.
    /// </summary>
    public void SetColor(Voidwing.Platform.Color c) => Material.Maps[0].Color = ColorBytes.From(c);

    public void Set(int loc, float v)
    {
        if (Changed(loc, new Vector4(v, 0f, 0f, 0f))) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public void Set(int loc, int v)
    {
        // The 1 in W keeps integers apart from floats in the cache: int 2 is stored as (2, 0, 0,
        // 1) and float 2 as (2, 0, 0, 0).
        if (Changed(loc, new Vector4(v, 0f, 0f, 1f))) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
    }

    public void Set(int loc, Vector3 v)
    {
        if (Changed(loc, new Vector4(v, 0f))) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector4 v)
    {
        if (Changed(loc, v)) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>The rooted variant's root placement (System.Numerics order); other programs ignore it.</summary>
    public void SetRoot(in Matrix4x4 root)
    {
        if (InstanceRoot < 0 || (rootKnown && sentRoot == root)) return;
        sentRoot = root;
        rootKnown = true;
        Uploads++;
        // The cache compares the matrix in System.Numerics order; only the uploaded copy is
        // transposed.
        SetShaderValueMatrix(Shader, InstanceRoot, Matrix4x4.Transpose(root));
    }

    public void SetArray(int loc, Span<Vector4> values, int count)
    {
        // A count of 0 sends nothing and leaves the old elements in the program, so the matching
        // count uniform has to be set separately.
        if (loc < 0 || count <= 0) return;
        Uploads++;
        SetShaderValueV(Shader, loc, values, ShaderUniformDataType.Vec4, count);
    }

    public void SetArray(int loc, Span<Vector3> values, int count)
    {
        if (loc < 0 || count <= 0) return;
        Uploads++;
        SetShaderValueV(Shader, loc, values, ShaderUniformDataType.Vec3, count);
    }

    /// <summary>
    /// raylib's UnloadMaterial also unloads a shader that is not its default one, so the program
    /// needs no unload of its own.
    /// </summary>
    public void Dispose() => UnloadMaterial(Material);
}
