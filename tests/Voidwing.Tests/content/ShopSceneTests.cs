/*
 * Drives the ship shop through the real menu scene: tests start a headless host with a chosen
 * balance, click buttons by name and read back the panels, the stored preferences and the static
 * ship selection. Buying writes the balance and an ownership entry under the ship's name,
 * selecting sets ShopStaticController.selectedVehicles, and the level then spawns the player from
 * that template. The statics outlive a host, so they are reset before and after each test. Further
 * tests cover the wrapping of descriptions, the turntable's distance on narrow screens and the
 * registration of the ships.
 */
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class ShopSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one and clears a
    /// ship or level left behind by an earlier test.
    /// </summary>
    public ShopSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Resets again so that other classes in the collection do not start with a ship chosen here.
    /// </summary>
    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// The balance is written in the setup callback given to Start, so a test picks its credits
    /// without touching the shop.
    /// </summary>
    private static HeadlessHost StartMenu(int money)
        => LevelHost.Start(GameSetup.MenuSceneIndex, e => e.Services.Get<PreferenceStore>()!.SetInt(PreferenceKeys.Money, money));

    /// <summary>
    /// Clicks the centre point of the named object on screen instead of calling its handler, so the
    /// button must be active and laid out there. The extra frame lets the result of the click take
    /// effect before the caller asserts.
    /// </summary>
    private static void Click(HeadlessHost host, string name)
    {
        var obj = host.Engine.Scenes.Find(name) ?? throw new InvalidOperationException("no " + name);
        Assert.True(obj.ActiveInHierarchy, name + " is not shown");
        UiTestHost.Click(host, UiTestHost.CenterOf(obj.GetComponent<RectTransform>()!));
        host.StepFrame();
    }

    [Fact]
    public void Buying_and_selecting_ship_1_in_the_menu_makes_it_the_level_PlayerVehicle()
    {
        using var host = StartMenu(money: 2500);
        var assets = host.Engine.Services.Get<LevelAssets>()!;
        var shop = LevelHost.One<ShopController>(host);
        // The display root is two levels above a ship model; it is fetched before the shop opens
        // because the test also checks that it starts hidden.
        var display = shop.vehiclesMesh[0]!.Transform.Parent!.Parent!.SceneObject;
        Assert.Equal(ShopPanel.DisplayName, display.Name);
        Assert.False(display.ActiveSelf);
        Click(host, "ShopButton");
        Assert.True(display.ActiveSelf);

        // Ship 0 is the selected ship when the menu opens, and its Select image says so.
        Assert.Same(shop.select[1], shop.SelectButton!.GetComponent<Image>()!.Sprite);
        Click(host, ShopPanel.NextButtonName);
        Assert.Equal(1, shop.activeShip);
        Assert.True(shop.vehiclesMesh[1]!.ActiveSelf);
        // The heavy ship shows its turrets on the turntable.
        var turretModels = shop.vehiclesMesh[1]!.Transform.Children.Where(c => c.SceneObject.Name.StartsWith(ShipTurrets.MountPrefix)).ToList();
        Assert.Equal(assets.Ships[1].Design.Loadout.Turrets.Length, turretModels.Count);
        // Three renderers for each mount: base, head and barrels.
        Assert.All(turretModels, t => Assert.Equal(3, t.SceneObject.GetComponentsInChildren<MeshRenderer>().Count));
        Click(host, ShopPanel.BuyButtonName);
        // The question names the ship and its price.
        Assert.Equal(ShopPanel.BuyQuestion(assets.Ships[1].Design.Label, "2000"), shop.buyMenu!.Transform.Find("Question")!.SceneObject.GetComponent<Text>()!.Value);
        // 2500 credits cover the price of 2000, so nothing is missing and the confirmation
        // question opens instead of the advert offer.
        Assert.Equal(0, shop.CreditsMissing());
        Click(host, ShopPanel.ConfirmButtonName);
        Assert.False(shop.buyMenu!.ActiveSelf);
        // 2500 - 2000 leaves 500, and the ship's own name is the preference key that marks it as
        // owned with 1.
        Assert.Equal(500, host.Preferences.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, host.Preferences.GetInt(assets.Ships[1].Design.Name));
        Assert.Equal("500", host.Engine.Scenes.Find(ShopPanel.BalanceName)!.GetComponent<Text>()!.Value);
        // Buying alone must not change the selection; ship 0 stays selected until the Select
        // button is clicked.
        Assert.Same(assets.Ships[0].Template, ShopStaticController.selectedVehicles);

        Click(host, ShopPanel.SelectButtonName);
        Assert.Same(assets.Ships[1].Template, ShopStaticController.selectedVehicles);
        Click(host, "BackButton");
        Assert.False(display.ActiveSelf);
        // The main menu's balance shows the stored balance too.
        Assert.Equal("500", host.Engine.Scenes.Find("Money")!.GetComponent<Text>()!.Value);
        Click(host, MenuScene.PlayLabel + "Button");
        host.StepFrames(2);

        Assert.Equal("Level", host.Engine.Scenes.ActiveScene!.Name);
        var ship = LevelHost.PlayerShip(host);
        // The template identity shows which ship was spawned; the boost forces and turret count
        // below show that its design was applied too.
        Assert.Same(assets.Ships[1].Template, ship.SourceTemplate);
        var engines = ship.GetComponent<VehicleEngines3D>()!;
        Assert.Equal(assets.Ships[1].Design.BoostForces, engines.maxBoostForces);
        // Guards the check above: if both ships had equal boost forces, it would pass for the
        // wrong ship as well.
        Assert.NotEqual(assets.Ships[0].Design.BoostForces, engines.maxBoostForces);
        Assert.Equal(assets.Ships[1].Design.Loadout.Turrets.Length, ship.GetComponent<ShipCombatParts>()!.turrets.Count);
        Assert.Same(ship.GetComponent<Vehicle>(), GameAgentManager.Instance!.FocusedGameAgent!.Vehicle);
    }

    [Fact]
    public void Without_money_the_advert_offer_opens_and_reloading_the_menu_selects_ship_0_again()
    {
        using var host = StartMenu(money: 100);
        var assets = host.Engine.Services.Get<LevelAssets>()!;
        Click(host, "ShopButton");
        // Previous leaves ship 0 for a ship priced at 2000, so with 100 credits the offer must ask
        // for 1900 more.
        Click(host, ShopPanel.PreviousButtonName);
        // Short of the price, Buy goes straight to the advert offer, which says what is missing.
        Click(host, ShopPanel.BuyButtonName);
        var shop = LevelHost.One<ShopController>(host);
        Assert.False(shop.buyMenu!.ActiveSelf);
        var offer = shop.adsPanel!;
        Assert.Equal(ShopPanel.AdsPanelName, offer.Name);
        Assert.True(offer.ActiveSelf);
        Assert.Equal("Not enough credits: 1900 more needed", offer.Transform.Find("Offer")!.SceneObject.GetComponent<Text>()!.Value);
        // The refused purchase must leave the balance at 100 and record no ownership.
        Assert.Equal(100, host.Preferences.GetInt(PreferenceKeys.Money));
        Assert.Equal(0, host.Preferences.GetInt(assets.Ships[2].Design.Name));
        Click(host, "CloseButton");
        Assert.False(offer.ActiveSelf);

        // Sets the static directly, without a purchase, so that the reload has a selection other
        // than ship 0 to overwrite.
        ShopStaticController.selectedVehicles = assets.Ships[2].Template;
        host.Engine.Scenes.ReloadActiveScene();
        host.StepFrame();
        Assert.Same(assets.Ships[0].Template, ShopStaticController.selectedVehicles);
        Assert.Equal(0, LevelHost.One<ShopController>(host).activeShip);
    }

    [Fact]
    public void Every_ship_description_breaks_between_words_into_lines_that_fit_its_box()
    {
        using var host = StartMenu(money: 0);
        Click(host, "ShopButton");
        var info = LevelHost.One<ShopShipInfo>(host);
        var shop = LevelHost.One<ShopController>(host);
        // The line length is estimated from the box width, taking a character as 0.55 of the font
        // size and rounding down.
        Assert.Equal((int)(ShopPanel.DescriptionWidth / (ShopPanel.DescriptionFontSize * 0.55f)), info.descriptionLineChars);
        for (int i = 0; i < info.designs.Count; i++)
        {
            // The Next click at the end of each pass must advance the shop by exactly one ship for
            // this to hold.
            Assert.Equal(i, shop.activeShip);
            string shown = info.descriptionText!.Value;
            var lines = shown.Split('\n');
            Assert.All(lines, l => Assert.True(l.Length <= info.descriptionLineChars, "too long: " + l));
            // The box holds two lines of the font.
            Assert.True(lines.Length <= 2, "more than two lines: " + shown);
            // Joining the lines with single spaces must give back the whole description, so
            // wrapping may neither drop nor add text.
            Assert.Equal(info.designs[i].Description, string.Join(" ", lines));
            Click(host, ShopPanel.NextButtonName);
        }
    }

    [Theory]
    [InlineData(1280f, 720f, 1f)]
    [InlineData(2560f, 1080f, 1f)]
    [InlineData(1024f, 768f, 1.3333f)]
    [InlineData(540f, 960f, 3.16049f)]
    public void On_a_screen_narrower_than_the_menu_layout_the_turntable_stands_back_by_the_ratio(float w, float h, float expected)
    {
        // The scale is the layout's aspect divided by the screen's, and not less than 1. For 1024
        // x 768 that is 1.7778 / 1.3333 = 1.3333; for 540 x 960 it is 1.7778 / 0.5625 = 3.16049;
        // the wider 2560 x 1080 stays at 1.
        Assert.Equal(expected, ShopTurntableFit.DistanceScale(new System.Numerics.Vector2(w, h), 1280f / 720f), 3);
        using var host = StartMenu(money: 0);
        host.Engine.ScreenSize = new System.Numerics.Vector2(w, h);
        Click(host, "ShopButton");
        host.StepFrame();
        // Among these rows just 2560 x 1080 uses ShopPanel's position, since its width is not
        // below 2200; the others use the small-screen one.
        var turntable = host.Engine.Scenes.Find(ShopPanel.TurntableName)!.Transform;
        // Placed for the screen first (small screens stand it at its own place), then moved back.
        float placed = h < 1100f && w < 2200f ? RotateController.SmallScreenPosition.Z : ShopPanel.TurntablePosition.Z;
        Assert.Equal(placed * expected, turntable.LocalPosition.Z, 2);
    }

    /// <summary>
    /// With a limit of 9, "one two" takes 7 characters, but "three four" would take 10, so "four"
    /// moves to its own line. A word longer than the limit gets a line to itself and overruns it.
    /// </summary>
    [Theory]
    [InlineData("short text", 20, "short text")]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("a unbreakableword b", 5, "a\nunbreakableword\nb")]
    public void Wrap_breaks_between_words_and_keeps_a_long_word_whole(string text, int max, string expected)
        => Assert.Equal(expected, ShopShipInfo.Wrap(text, max));

    [Fact]
    public void With_no_ship_chosen_the_level_flies_the_first_ship_and_every_ship_is_registered()
    {
        using var host = LevelHost.Start();
        var assets = host.Engine.Services.Get<LevelAssets>()!;
        // The constructor's reset leaves no selection, and starting the level directly does not
        // fill it in, so the level itself must fall back to ship 0.
        Assert.Null(ShopStaticController.selectedVehicles);
        Assert.Same(assets.Ships[0].Template, LevelHost.PlayerShip(host).SourceTemplate);
        Assert.Equal(assets.Ships.Count, LevelHost.One<PlayerItemManager>(host).vehicles.Count);
        Assert.True(assets.Ships.Count >= 3);
        // Each template must also load by its name as the very same object, not as an equal copy.
        foreach (var ship in assets.Ships) Assert.Same(ship.Template, host.Engine.Templates.Load(ship.TemplateName));
        // Names must be distinct because ownership is stored under them: two ships sharing a name
        // would be bought together.
        Assert.Equal(assets.Ships.Count, assets.Ships.Select(s => s.Design.Name).Distinct().Count());
    }
}
