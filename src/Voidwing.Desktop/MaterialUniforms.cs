using System.Numerics;
using PMaterial = Voidwing.Platform.Material;

namespace Voidwing.Desktop;

/// <summary>
/// The values a material sends to the shaders, read through its named properties only when its version changes
/// (not on every draw). Two materials with equal values draw alike, so their meshes can share an instanced draw.
/// </summary>
internal sealed class MaterialUniforms
{
    public const int EffectSlots = PMaterial.EffectColorCount;

    private static readonly string[] EffectPositionNames = BuildEffectPositionNames();
    private static readonly string[] EffectColorNames = BuildEffectColorNames();

    private int version = -1;

    public Voidwing.Platform.Color Color;
    public float FillAmount;
    public Vector4 RimColor;
    public float RimOpacity;
    public float FlatShading;
    public Vector4 Tint;
    public Vector4 OutlineColor;
    public float HologramScale;

    /// <summary>Lit shield hit slots: the highest lit slot plus one.</summary>
    public int EffectCount;
    // Made for the first lit slot: most materials never carry one.
    public Vector4[] EffectPositions = Array.Empty<Vector4>();
    public Vector4[] EffectColors = Array.Empty<Vector4>();

    /// <summary>A hash of the values, for sorting equal materials next to each other.</summary>
    public int ValueHash;

    /// <summary>
    /// Drawn by the unlit shader, the result does not depend on the surface normal (no rim, no outline, no shield
    /// slot, no fill cut): instances may take their normal from an unscaled placement.
    /// </summary>
    public bool NormalFree;

    /// <summary>Reads the material again if it changed since the last read.</summary>
    public MaterialUniforms Refresh(PMaterial m)
    {
        if (version != m.Version) Read(m);
        return this;
    }

    private void Read(PMaterial m)
    {
        version = m.Version;
        Color = m.Color;
        FillAmount = m.GetFloat(PMaterial.FillAmountName);
        RimColor = m.GetVector(PMaterial.RimColorName);
        RimOpacity = m.GetFloat(PMaterial.RimOpacityName);
        FlatShading = m.GetFloat(PMaterial.FlatShadingName);
        Tint = m.GetVector(PMaterial.TintColorName);
        OutlineColor = m.GetVector(PMaterial.OutlineColorName);
        HologramScale = m.GetFloat(PMaterial.ScaleName);
        EffectCount = 0;
        for (int i = 0; i < EffectSlots; i++)
        {
            Vector4 c = m.GetVector(EffectColorNames[i]);
            if (c.LengthSquared() > 1e-8f) EffectCount = i + 1;
        }
        if (EffectCount > 0 && EffectColors.Length == 0)
        {
            EffectColors = new Vector4[EffectSlots];
            EffectPositions = new Vector4[EffectSlots];
        }
        for (int i = 0; i < EffectCount; i++)
        {
            EffectColors[i] = m.GetVector(EffectColorNames[i]);
            EffectPositions[i] = m.GetVector(EffectPositionNames[i]);
        }
        Vector3 outline = new Vector3(OutlineColor.X, OutlineColor.Y, OutlineColor.Z) * OutlineColor.W;
        NormalFree = RimOpacity == 0f && outline == Vector3.Zero && EffectCount == 0 && FillAmount >= 1f;
        ValueHash = HashCode.Combine(Color, FillAmount, RimColor, RimOpacity, FlatShading, Tint, OutlineColor, HologramScale) ^ EffectCount;
    }

    /// <summary>Same values sent to the shader (materials with lit shield slots never compare equal).</summary>
    public bool SameAs(MaterialUniforms o)
        => ReferenceEquals(this, o) || (EffectCount == 0 && o.EffectCount == 0 && Color == o.Color && FillAmount == o.FillAmount
            && RimColor == o.RimColor && RimOpacity == o.RimOpacity && FlatShading == o.FlatShading && Tint == o.Tint
            && OutlineColor == o.OutlineColor && HologramScale == o.HologramScale);

    private static string[] BuildEffectPositionNames()
    {
        var names = new string[EffectSlots];
        for (int i = 0; i < EffectSlots; i++) names[i] = "_EffectPosition" + i;
        return names;
    }

    private static string[] BuildEffectColorNames()
    {
        var names = new string[EffectSlots];
        for (int i = 0; i < EffectSlots; i++) names[i] = PMaterial.EffectColorName(i);
        return names;
    }
}
