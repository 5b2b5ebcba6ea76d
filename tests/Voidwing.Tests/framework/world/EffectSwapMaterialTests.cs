/*
 * Checks that SwapMaterial exchanges listed materials across a ship's renderers and can put them
 * back. Host builds a ship with two swap items, a visible body and an inactive wing, and the tests
 * call Swap and Revert directly without stepping frames. Materials are compared by reference where
 * it matters whether a slot holds the shared asset or a renderer's own instance.
 */
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class EffectSwapMaterialTests
{
    /// <summary>
    /// Shared by the tests in this class, so they must not be modified; changes belong on a
    /// renderer's instance.
    /// </summary>
    private static readonly Material Hull = new("Hull");
    private static readonly Material Cloak = new("Cloak");
    private static readonly Material Glass = new("Glass");
    private static readonly Material Shimmer = new("Shimmer");

    private static MeshRenderer Part(SceneObject parent, string name, params Material?[] slots)
    {
        var renderer = parent.CreateChild(name).AddComponent<MeshRenderer>();
        renderer.SharedMaterials = slots;
        return renderer;
    }

    private static HeadlessHost Host(out SwapMaterial swap, out MeshRenderer body, out MeshRenderer hiddenWing)
    {
        var ship = new SceneObject("Ship");
        swap = ship.AddComponent<SwapMaterial>();
        swap.swapMaterialItems.Add(new SwapMaterialItem { originalMaterial = Hull, targetMaterial = Cloak });
        swap.swapMaterialItems.Add(new SwapMaterialItem { originalMaterial = Glass, targetMaterial = Shimmer });
        // The empty third slot must survive both Swap and Revert as null.
        body = Part(ship, "Body", Hull, Glass, null);
        hiddenWing = Part(ship, "Wing", Hull);
        // Switched off before the scene gets it, to show that inactive children are swapped as
        // well.
        hiddenWing.SceneObject.SetActive(false);
        var made = ship;
        return TestScenes.HostWith(scene => scene.Add(made));
    }

    [Fact]
    public void Swap_replaces_originals_and_their_instances_in_every_slot_and_Revert_restores_them()
    {
        using var host = Host(out var swap, out var body, out var wing);
        // The list was not filled by the test: the component collected it, inactive wing included.
        Assert.Equal(new[] { body, wing }, swap.meshRenderers);
        // Reading Materials puts private copies in the slots, so Swap has to recognise a copy as
        // belonging to its original.
        var glassInstance = body.Materials[1]!; // "Glass (Instance)"

        swap.Swap();
        Assert.Equal(new Material?[] { Cloak, Shimmer, null }, body.SharedMaterials);
        Assert.Same(Cloak, wing.SharedMaterial);
        Assert.NotSame(glassInstance, body.GetMaterialAt(1));

        swap.Revert();
        // Revert brings back the shared originals, not the copies that were in the slots before
        // the swap.
        Assert.Equal(new Material?[] { Hull, Glass, null }, body.SharedMaterials);
        Assert.Same(Hull, wing.SharedMaterial);
    }

    [Fact]
    public void Later_items_see_the_material_an_earlier_item_put_in()
    {
        using var host = Host(out var swap, out var body, out _);
        var burnt = new Material("Burnt");
        // Its original is the first item's target, so slot 0 goes from Hull to Cloak to Burnt
        // within one Swap.
        swap.swapMaterialItems.Add(new SwapMaterialItem { originalMaterial = Cloak, targetMaterial = burnt });
        swap.Swap();
        Assert.Same(burnt, body.GetMaterialAt(0));
        Assert.Same(Shimmer, body.GetMaterialAt(1));
    }

    [Fact]
    public void Renderers_with_nothing_to_swap_keep_their_own_instances()
    {
        var ship = new SceneObject("Ship");
        var swap = ship.AddComponent<SwapMaterial>();
        swap.swapMaterialItems.Add(new SwapMaterialItem { originalMaterial = Hull, targetMaterial = Cloak });
        // An item without an original must match nothing.
        swap.swapMaterialItems.Add(new SwapMaterialItem { originalMaterial = null, targetMaterial = Glass });
        var engine = Part(ship, "EngineGlow", Shimmer);
        using var host = TestScenes.HostWith(scene => scene.Add(ship));
        // Shimmer is no item's original here, so this copy and the value set on it must outlive
        // both calls.
        var instance = engine.Material;
        instance.SetFloat(Material.FillAmountName, 0.25f);

        swap.Swap();
        swap.Revert();
        Assert.Same(instance, engine.Material);
        Assert.Equal(0.25f, engine.Material.GetFloat(Material.FillAmountName));
    }
}
