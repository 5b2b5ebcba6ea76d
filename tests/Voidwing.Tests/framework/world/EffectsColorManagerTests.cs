/*
 * Checks that EffectsColorManager gives its renderers a common tint while each keeps its own
 * brightness and alpha. Host fills the renderer list, with null for an empty entry, and the first
 * tint is there as soon as the host exists. Later changes to the colour, the group alpha or the
 * list take effect on the next frame. The original colours are kept in a list parallel to the
 * renderers, and new tints are worked out from those, not from the current colour.
 */
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class EffectsColorManagerTests
{
    private static MeshRenderer Glow(SceneObject parent, string name, Color color)
    {
        var renderer = parent.CreateChild(name).AddComponent<MeshRenderer>();
        var material = new Material(name);
        material.SetColor(Material.ColorName, color);
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static HeadlessHost Host(out EffectsColorManager manager, Color target, params Color?[] originals)
    {
        var root = new SceneObject("Exhaust");
        manager = root.AddComponent<EffectsColorManager>();
        manager.effectsColor = target;
        // An empty entry is added as null, not skipped, so list positions match the arguments.
        for (int i = 0; i < originals.Length; i++)
            manager.effectsRenderers.Add(originals[i] is { } c ? Glow(root, "Glow" + i, c) : null);
        var made = root;
        return TestScenes.HostWith(scene => scene.Add(made));
    }

    /// <summary>
    /// Compares to four decimals, since a tint passes through float arithmetic.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// Brightness is the largest channel. In the fifth row the original has 0.9 and the target 0.8,
    /// so the target is scaled by 1.125: (0.4, 0.2, 0.8) becomes (0.45, 0.225, 0.9). White has no
    /// saturation and gives grey; black stays black.
    /// </summary>
    public static TheoryData<Color, Color, Color> Tints => new()
    {
        // original, target, expected: the target's hue and saturation at the original's brightness and alpha
        { new Color(0.25f, 0.25f, 0.25f, 0.8f), Color.Red, new Color(0.25f, 0f, 0f, 0.8f) },
        { new Color(0f, 0.6f, 0f, 1f), Color.Blue, new Color(0f, 0f, 0.6f, 1f) },
        { new Color(0.8f, 0.2f, 0.4f, 0.5f), new Color(1f, 0.5f, 0f, 0.1f), new Color(0.8f, 0.4f, 0f, 0.5f) },
        { new Color(0.5f, 0.25f, 0.25f, 1f), Color.White, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { new Color(0.3f, 0.9f, 0.6f, 1f), new Color(0.4f, 0.2f, 0.8f, 1f), new Color(0.45f, 0.225f, 0.9f, 1f) },
        { Color.Black, Color.Red, new Color(0f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void Retints_at_creation_keeping_each_renderers_brightness_and_alpha(Color original, Color target, Color expected)
    {
        // No frame is stepped, so the tint checked below was applied while the host was being
        // made.
        using var host = Host(out var manager, target, original);
        AssertColor(expected, manager.effectsRenderers[0]!.Material.GetColor(Material.ColorName));
        // The stored colour is the untinted one, compared exactly.
        Assert.Equal(original, Assert.Single(manager.effectsOriginalColors));
        Assert.Equal(1f, manager.groupAlpha);
    }

    [Fact]
    public void Group_alpha_scales_every_alpha_on_the_next_frame_and_tint_changes_follow()
    {
        using var host = Host(out var manager, Color.Red, new Color(0.25f, 0.25f, 0.25f, 0.8f), new Color(0.5f, 0.5f, 1f, 1f));
        var first = manager.effectsRenderers[0]!.Material;
        var second = manager.effectsRenderers[1]!.Material;

        // Multiplies with each original alpha: 0.8 becomes 0.4 and 1 becomes 0.5.
        manager.SetAlpha(0.5f);
        Assert.Equal(0.8f, first.GetColor(Material.ColorName).A, 4); // not before the next frame
        host.StepFrame();
        AssertColor(new Color(0.25f, 0f, 0f, 0.4f), first.GetColor(Material.ColorName));
        // The original's largest channel is its blue of 1, hence full red.
        AssertColor(new Color(1f, 0f, 0f, 0.5f), second.GetColor(Material.ColorName));

        manager.effectsColor = Color.Green;
        host.StepFrame();
        // Alpha is still 0.4, not 0.2: the group alpha is applied to the original and does not
        // build up from frame to frame.
        AssertColor(new Color(0f, 0.25f, 0f, 0.4f), first.GetColor(Material.ColorName));
    }

    [Fact]
    public void Materials_are_written_only_when_something_changed()
    {
        using var host = Host(out var manager, Color.Red, Color.Gray);
        var material = manager.effectsRenderers[0]!.Material;
        // Lets any write still due from creation happen before the version is noted.
        host.StepFrame();
        int version = material.Version;
        host.StepFrames(5);
        // The version moves when the material is written, so an equal number after five frames
        // means no writes at all.
        Assert.Equal(version, material.Version);
        manager.SetAlpha(0.2f);
        host.StepFrame();
        Assert.NotEqual(version, material.Version);
    }

    [Fact]
    public void Empty_entries_keep_indexes_aligned_and_late_entries_are_captured()
    {
        using var log = Log.Capture();
        // The gap is in the middle, so a skipped entry would shift the third renderer onto the
        // wrong original.
        using var host = Host(out var manager, Color.Red, new Color(0.4f, 0.4f, 0.4f, 1f), null, new Color(0.6f, 0.6f, 0.6f, 1f));
        // The empty entry has a place of its own in the list of originals.
        Assert.Equal(3, manager.effectsOriginalColors.Count);
        AssertColor(new Color(0.6f, 0f, 0f, 1f), manager.effectsRenderers[2]!.Material.GetColor(Material.ColorName));

        var late = Glow(manager.SceneObject, "Late", new Color(0.2f, 0.2f, 0.2f, 0.5f));
        manager.effectsRenderers.Add(late);
        var replacement = Glow(manager.SceneObject, "Replacement", new Color(0.1f, 0.1f, 0.1f, 1f));
        // Fills the empty slot after creation, so its original must be captured in place at index
        // 1.
        manager.effectsRenderers[1] = replacement;
        host.StepFrame();

        // Just the added entry makes the list longer; the replacement takes over an existing
        // place.
        Assert.Equal(4, manager.effectsOriginalColors.Count);
        AssertColor(new Color(0.2f, 0f, 0f, 0.5f), late.Material.GetColor(Material.ColorName));
        // Brightness 0.1 is the replacement's own, which shows that no stale colour from the empty
        // slot was used.
        AssertColor(new Color(0.1f, 0f, 0f, 1f), replacement.Material.GetColor(Material.ColorName));
        Assert.Empty(log.Errors);
    }
}
