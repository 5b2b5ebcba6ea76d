/*
 * Sets up a complete shop scene for the shop tests. Start seeds the preference store, fills the
 * ship templates, then loads the scene, whose callback runs Build to wire a ShopController, and
 * steps one frame. After that the tests act through Shop and Store and compare against Ships, Idle
 * and Chosen.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// A headless scene with a ship shop of three ships ("ShipA", "ShipB", "ShipC"), a price label, a balance label,
/// Buy and Select buttons, a confirmation panel and an advert panel.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    public static readonly string[] ShipNames = { "ShipA", "ShipB", "ShipC" };

    public readonly Sprite Idle = Sprite.Rounded(4f, "Idle");
    public readonly Sprite Chosen = Sprite.Frame(2f, 4f, "Chosen");

    private ShopRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public PreferenceStore Store => Host.Preferences;

    /// <summary>
    /// Looked up in the loaded scenes on each access, so it works only after LoadScene.
    /// </summary>
    public ShopController Shop => Host.Engine.Scenes.FindComponent<ShopController>()!;

    public List<Template> Ships { get; } = new();

    public Image SelectImage => Shop.SelectButton!.GetComponent<Image>()!;

    /// <summary>Starts the scene; <paramref name="prepare"/> runs on the store first.</summary>
    public static ShopRig Start(int money = 0, string price = "2000", Action<PreferenceStore>? prepare = null, bool shipless = false)
    {
        var host = new HeadlessHost();
        // For zero the key is not written at all, so the shop then meets a store without a balance
        // unless prepare adds one.
        if (money != 0) host.Preferences.SetInt(PreferenceKeys.Money, money);
        prepare?.Invoke(host.Preferences);
        var rig = new ShopRig(host);
        // The templates must exist before the scene loads, because Build reads them by index.
        foreach (var name in ShipNames) rig.Ships.Add(new Template(name + "Ship", () => new SceneObject(name + "Ship")));
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Shop", scene => rig.Build(scene, price, shipless)));
        host.LoadScene(0);
        host.StepFrame();
        return rig;
    }

    private void Build(Scene scene, string price, bool shipless)
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280f, 720f));
        var root = canvas.SceneObject;
        var shop = root.CreateChild("Shop").AddComponent<ShopController>();
        if (!shipless)
        {
            for (int i = 0; i < ShipNames.Length; i++)
            {
                var display = root.CreateChild(ShipNames[i]);
                // Only ship 0 starts active. The two lists below run in parallel: the same index
                // gives the displayed object and the template that selecting it stores.
                display.SetActive(i == 0);
                shop.vehiclesMesh.Add(display);
                shop.vehiclesObj.Add(Ships[i]);
            }
        }
        shop.moneyText = UIFactory.CreateText(root, "Price", price, 20f, Color.White);
        shop.yourMoneyText = UIFactory.CreateText(root, "Balance", "", 20f, Color.White);
        shop.balanceLabels.Add(UIFactory.CreateText(root, "MenuBalance", "", 20f, Color.White));
        shop.BuyButton = UIFactory.CreateButton(root, "Buy", "Buy", Color.White).SceneObject;
        shop.SelectButton = UIFactory.CreateButton(root, "Select", "Select", Color.White, Idle).SceneObject;
        // The order matters: the first sprite is the idle one, the second marks the selected ship.
        shop.select.Add(Idle);
        shop.select.Add(Chosen);
        shop.buyMenu = root.CreateChild("BuyMenu");
        shop.buyMenu.SetActive(false);
        shop.adsPanel = root.CreateChild("AdsPanel");
        shop.adsPanel.SetActive(false);
        scene.Add(root);
    }

    /// <summary>
    /// Returns the index of the one active ship display, or -1 if none is active. A second active
    /// display fails the assertion, because shown is then no longer -1.
    /// </summary>
    public int ShownIndex()
    {
        int shown = -1;
        for (int i = 0; i < Shop.vehiclesMesh.Count; i++)
        {
            if (!Shop.vehiclesMesh[i]!.ActiveSelf) continue;
            Assert.Equal(-1, shown);
            shown = i;
        }
        return shown;
    }

    public void Dispose() => Host.Dispose();
}
