/*
 * Checks that mounting a weapon module fills a HUD item with its label and ammunition, that
 * unmounting hides the item and that a steady display allocates nothing. Rig builds one display
 * with one weapon item, which has a full ammunition readout and a bare heat entry. Gun makes
 * modules in the rig's active scene, and the tests pass them to OnModuleMounted and
 * OnModuleUnmounted by hand. Values that change over time are read after a stepped frame.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class HUDModuleDisplayTests
{
    /// <summary>
    /// The display items and the guns' containers share these instances, so an entry and a
    /// container refer to the same resource type.
    /// </summary>
    private static readonly ResourceType Ammo = new("Ammo");
    private static readonly ResourceType Heat = new("Heat");

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public HUDModuleDisplay Display = null!;
        public HUDWeaponModuleDisplayItem Item = null!;
        /// <summary>
        /// Field initialisers run before the constructor body, so the scene callback can complete
        /// these items and add them to the weapon item.
        /// </summary>
        public UIResourceDisplayItem AmmoItem = new() { resourceType = Ammo };
        public UIResourceDisplayItem HeatItem = new() { resourceType = Heat };
        public KovText AmmoText = null!;
        public Image AmmoBar = null!;

        public Rig()
        {
            Host = TestScenes.HostWith(scene =>
            {
                var hud = new SceneObject("ModuleDisplay");
                Display = hud.AddComponent<HUDModuleDisplay>();
                var itemObj = hud.CreateChild("Item");
                Item = itemObj.AddComponent<HUDWeaponModuleDisplayItem>();
                Item.labelText = itemObj.CreateChild("Label").AddComponent<KovText>();
                Item.labelText.textWidget = Item.labelText.SceneObject.AddComponent<Text>();
                var ammoObj = itemObj.CreateChild("Ammo");
                AmmoItem.toggleObject = ammoObj;
                AmmoText = ammoObj.AddComponent<KovText>();
                AmmoText.textWidget = ammoObj.AddComponent<Text>();
                AmmoItem.resourceDisplayText = AmmoText;
                var bar = ammoObj.CreateChild("Bar").AddComponent<UIFillBarController>();
                AmmoBar = bar.SceneObject.AddComponent<Image>();
                bar.barFill = AmmoBar;
                AmmoItem.resourceDisplayBar = bar;
                // Heat has neither text nor bar: no gun here carries a heat container, so the
                // tests look only at whether this object is hidden.
                HeatItem.toggleObject = itemObj.CreateChild("Heat");
                Item.resourceDisplayItems.Add(AmmoItem);
                Item.resourceDisplayItems.Add(HeatItem);
                Display.moduleDisplayItem = Item;
                // The display is wired completely before it joins the scene, so it never starts
                // with missing references.
                scene.Add(hud);
            });
            Host.LoadScene(0);
            Host.StepFrames(1);
        }

        public Module Gun(string label, float capacity, float amount)
        {
            var obj = new SceneObject(label);
            var module = obj.AddComponent<Module>();
            module.label = label;
            var weapon = obj.AddComponent<Weapon>();
            var container = obj.AddComponent<ResourceContainer>();
            container.resourceType = Ammo;
            container.capacity = capacity;
            container.startAmount = amount;
            // A zero rate keeps the amount at its start value however many frames are stepped,
            // which the exact texts and the allocation test rely on.
            container.changeRate = 0f;
            weapon.resourceHandlers.Add(new ResourceHandler { resourceContainer = container });
            // The gun needs an active scene, so the rig must have loaded its scene before this is
            // called.
            Host.Engine.Scenes.ActiveScene!.Add(obj);
            return module;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// 20 of 50 fills 0.4 of the bar. With zero capacity the fill must be 0 and not the NaN of 0 /
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 20f, "20/50", 0.4f)]
    [InlineData(0f, 0f, "0/0", 0f)]
    public void WeaponShowsItsAmmunitionAndHidesMissingResources(float capacity, float amount, string text, float fill)
    {
        using var rig = new Rig();
        var gun = rig.Gun("Twin Gun", capacity, amount);
        rig.Display.OnModuleMounted(gun);
        // The frame lets the container take its start amount and the item refresh its text and
        // bar.
        rig.Host.StepFrames(1);

        Assert.Same(gun, rig.Item.displayedModule);
        Assert.Equal("Twin Gun", rig.Item.labelText!.Text);
        Assert.True(rig.AmmoItem.toggleObject!.ActiveSelf);
        Assert.False(rig.HeatItem.toggleObject!.ActiveSelf);
        Assert.Equal(text, rig.AmmoText.Text);
        Assert.Equal(fill, rig.AmmoBar.FillAmount, 4);
    }

    [Fact]
    public void ItemReappearsWhenAModuleIsMountedAfterAnUnmount()
    {
        using var rig = new Rig();
        var first = rig.Gun("A", 10f, 10f);
        var second = rig.Gun("B", 10f, 5f);
        rig.Display.OnModuleMounted(first);
        rig.Display.OnModuleUnmounted(first);
        Assert.False(rig.Item.SceneObject.ActiveSelf);
        // Unmounting deactivated the item's object, so mounting has to activate it again as well
        // as assign the module.
        rig.Display.OnModuleMounted(second);
        Assert.True(rig.Item.SceneObject.ActiveSelf);
        Assert.True(rig.Item.IsDisplaying(second));

        // A module without a weapon has nothing for this item to show, and null is answered with
        // false instead of an exception.
        var plain = new SceneObject("Plain").AddComponent<Module>();
        Assert.False(rig.Display.CanDisplayModule(plain));
        Assert.False(rig.Display.CanDisplayModule(null));
    }

    [Fact]
    public void SteadyDisplayDoesNotAllocate()
    {
        using var rig = new Rig();
        rig.Display.OnModuleMounted(rig.Gun("A", 10f, 7f));
        // The first frames build the texts and settle the values; after them nothing changes, so
        // further frames have no reason to create strings.
        rig.Host.StepFrames(3);
        Assert.Equal(0, AllocationMeter.MinBytes(() => rig.Host.StepFrames(100)));
    }
}
