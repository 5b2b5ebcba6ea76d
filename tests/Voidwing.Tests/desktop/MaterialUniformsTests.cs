/*
 * Checks the values a MaterialUniforms reads from a Material, and when two materials count as
 * equal. Refresh copies the material's values into the uniforms object, which keeps them until the
 * next Refresh. The first test follows one object through several changes; the second builds two
 * materials, changes one and compares their uniforms.
 */
using Voidwing.Desktop;
using Voidwing.Platform;

namespace Voidwing.Tests.Desktop;

public class MaterialUniformsTests
{
    [Fact]
    public void Values_are_read_again_only_after_the_material_changed()
    {
        var material = new Material("Glow", BlendMode.UnlitAdditive) { Color = new Color(1f, 0.5f, 0.2f) };
        var uniforms = new MaterialUniforms().Refresh(material);
        Assert.Equal(new Color(1f, 0.5f, 0.2f), uniforms.Color);
        Assert.True(uniforms.NormalFree);

        material.SetFloat(Material.RimOpacityName, 0.4f);
        // The setter alone does not reach the uniforms: the old 0 stands until Refresh, which
        // updates this same object in place.
        Assert.Equal(0f, uniforms.RimOpacity);
        uniforms.Refresh(material);
        Assert.Equal(0.4f, uniforms.RimOpacity);
        Assert.False(uniforms.NormalFree);

        // A shield hit in slot 1: both slots up to it are sent, with their positions.
        material.SetVector("_EffectPosition1", new System.Numerics.Vector4(1f, 2f, 3f, 0.5f));
        material.SetColor(Material.EffectColorName(1), new Color(0.2f, 0.6f, 1f));
        uniforms.Refresh(material);
        // The count is the highest lit slot plus one, so slot 1 gives 2 even though slot 0 was
        // never set.
        Assert.Equal(2, uniforms.EffectCount);
        Assert.Equal(new System.Numerics.Vector4(1f, 2f, 3f, 0.5f), uniforms.EffectPositions[1]);
        Assert.Equal(new System.Numerics.Vector4(0.2f, 0.6f, 1f, 1f), uniforms.EffectColors[1]);
        // Setting the colour to all zeros puts the slot out, although its position is still set,
        // and the count falls back to 0.
        material.SetColor(Material.EffectColorName(1), new Color(0f, 0f, 0f, 0f));
        Assert.Equal(0, uniforms.Refresh(material).EffectCount);
    }

    /// <summary>
    /// Each row holds a label, the change made to one material, whether the pair still compares as
    /// the same, and whether the changed one is still NormalFree. A plain colour or tint breaks
    /// only the first.
    /// </summary>
    public static TheoryData<string, Action<Material>, bool, bool> Changes => new()
    {
        { "nothing", _ => { }, true, true },
        { "colour", m => m.Color = new Color(0f, 1f, 0f), false, true },
        { "tint", m => m.SetColor(Material.TintColorName, new Color(0.5f, 0.5f, 0.5f)), false, true },
        { "rim", m => m.SetFloat(Material.RimOpacityName, 0.3f), false, false },
        { "outline", m => m.SetColor(Material.OutlineColorName, new Color(0f, 1f, 1f)), false, false },
        { "fill", m => m.SetFloat(Material.FillAmountName, 0.5f), false, false },
        // A lit shield slot is per material: never shared.
        { "shield hit", m => m.SetColor(Material.EffectColorName(2), new Color(1f, 1f, 1f)), false, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Two_materials_draw_as_one_only_with_equal_values(string change, Action<Material> apply, bool same, bool normalFree)
    {
        var a = new Material("A", BlendMode.UnlitAdditive) { Color = new Color(0.4f, 0.9f, 1f) };
        var b = new Material("B", BlendMode.UnlitAdditive) { Color = new Color(0.4f, 0.9f, 1f) };
        apply(b);
        var ua = new MaterialUniforms().Refresh(a);
        var ub = new MaterialUniforms().Refresh(b);
        Assert.True(same == ua.SameAs(ub), change);
        Assert.True(normalFree == ub.NormalFree, change);
        // Equal values must give equal hashes, or a lookup by hash would miss a match. Unequal
        // values may still collide, so that case is not asserted.
        if (same) Assert.Equal(ua.ValueHash, ub.ValueHash);
        // The shield row lights slot 2, so three slots count: 0, 1 and 2.
        Assert.Equal(change == "shield hit" ? 3 : 0, ub.EffectCount);
    }
}
