/*
 * Keeps a material's values in three dictionaries, for vectors, floats and texture placement,
 * keyed by name. Colours share the vector dictionary, so SetColor and GetVector on one name see
 * the same value. The constructor fills in the standard names, the value setters add or overwrite
 * a name and raise Version, and the getters return a default when the name is missing.
 */
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Drawing parameters by name: colours and four-vectors ("_Color", "_TintColor", "_RimColor", "_OutlineColor",
/// "_EffectColor0".."_EffectColor9", "_EffectPosition0"..), floats ("_FillAmount", "_RimOpacity", "_Scale") and
/// texture offset and scale ("_MainTex"). "_FlatShading" = 1 lights each triangle as a flat facet without
/// duplicating vertices (cheap faceted rocks). Unknown names read as zero; writing any name is allowed.
/// </summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string TintColorName = "_TintColor";
    public const string RimColorName = "_RimColor";
    public const string OutlineColorName = "_OutlineColor";
    public const string FillAmountName = "_FillAmount";
    public const string RimOpacityName = "_RimOpacity";
    public const string ScaleName = "_Scale";
    public const string MainTextureName = "_MainTex";
    public const string FlatShadingName = "_FlatShading";
    public const int EffectColorCount = 10;

    /// <summary>
    /// Names are compared by character code, so "_Color" and "_color" are separate entries.
    /// </summary>
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> textures = new(StringComparer.Ordinal);

    public Material(string name, BlendMode blendMode = BlendMode.LitOpaque)
    {
        Name = name;
        BlendMode = blendMode;
        // The defaults are written straight to the dictionaries, so a new material starts at
        // Version 0. They are white colours, an opaque black outline, effect colours at zero, a
        // fill amount of 1 and a texture placement that changes nothing.
        vectors[ColorName] = Vector4.One;
        vectors[TintColorName] = Vector4.One;
        vectors[RimColorName] = Vector4.One;
        vectors[OutlineColorName] = new Vector4(0f, 0f, 0f, 1f);
        for (int i = 0; i < EffectColorCount; i++) vectors[EffectColorName(i)] = Vector4.Zero;
        floats[FillAmountName] = 1f;
        floats[RimOpacityName] = 0f;
        floats[ScaleName] = 1f;
        floats[FlatShadingName] = 0f;
        textures[MainTextureName] = (Vector2.Zero, Vector2.One);
    }

    /// <summary>A copy with the same name and values.</summary>
    public Material(Material source)
    {
        // The entries are copied one by one into this material's own dictionaries, so later
        // changes to either do not reach the other. Version is not taken over and starts at 0.
        Name = source.Name;
        BlendMode = source.BlendMode;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public BlendMode BlendMode { get; set; }

    /// <summary>Counts changes of any value.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    /// <summary>
    /// Indexes 0 to 9 return literals, so no string is built on each call; any other index is
    /// appended, so 12 gives "_EffectColor12".
    /// </summary>
    public static string EffectColorName(int index) => index switch
    {
        0 => "_EffectColor0", 1 => "_EffectColor1", 2 => "_EffectColor2", 3 => "_EffectColor3", 4 => "_EffectColor4",
        5 => "_EffectColor5", 6 => "_EffectColor6", 7 => "_EffectColor7", 8 => "_EffectColor8", 9 => "_EffectColor9",
        _ => "_EffectColor" + index,
    };

    /// <summary>
    /// The three dictionaries are separate, so a name set only as a float is found here but still
    /// reads as zero through GetVector.
    /// </summary>
    public bool HasProperty(string name) => vectors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name)
    {
        Vector4 v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 value)
    {
        // Version goes up even when the new value equals the old one.
        vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        // A name not seen before starts at offset (0, 0) and scale (1, 1), so setting the offset
        // alone leaves the tiling at its default.
        var current = textures.TryGetValue(name, out var t) ? t : (Vector2.Zero, Vector2.One);
        textures[name] = (offset, current.Item2);
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => textures.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var current = textures.TryGetValue(name, out var t) ? t : (Vector2.Zero, Vector2.One);
        textures[name] = (current.Item1, scale);
        Version++;
    }

    /// <summary>Texture tiling; unknown textures read (1, 1).</summary>
    public Vector2 GetTextureScale(string name) => textures.TryGetValue(name, out var t) ? t.scale : Vector2.One;

    public override string ToString() => "Material(" + Name + ")";
}
