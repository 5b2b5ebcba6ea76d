/*
 * Checks what the shop, upgrade and level panels display and measures their screen rectangles for
 * overlap, clipping and fit. StartMenu opens the menu as a returning player with a chosen balance,
 * and Click works widgets by name through the pointer path. The geometry tests turn RectTransforms
 * into pixel rectangles with ScreenRect and compare them with Overlap, after stepping frames so
 * that the panel is laid out. Static shop and level choices are reset around each test, because
 * they would otherwise carry over from one host to the next.
 */
using System.Numerics;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>What the shop, the upgrades and the level select show, and that their parts keep clear of each other.</summary>
[Collection("statics")]
public class MenuLayoutSceneTests : IDisposable
{
    public MenuLayoutSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Writes the first-run defaults before the money, so the balance given here is the one that
    /// stands whatever the defaults contain.
    /// </summary>
    private static HeadlessHost StartMenu(int money)
        => LevelHost.Start(GameSetup.MenuSceneIndex, e =>
        {
            var store = e.Services.Get<PreferenceStore>()!;
            TrySceneObject.WriteFirstRunDefaults(store);
            store.SetInt(PreferenceKeys.Money, money);
        });

    private static void Click(HeadlessHost host, string name)
    {
        var obj = host.Engine.Scenes.Find(name) ?? throw new InvalidOperationException("no " + name);
        // A click on a hidden widget would land on whatever lies at that point, so the helper
        // fails by name instead. The frame stepped after the click lets the scene react before the
        // caller asserts.
        Assert.True(obj.ActiveInHierarchy, name + " is not shown");
        UiTestHost.Click(host, UiTestHost.CenterOf(obj.GetComponent<RectTransform>()!));
        host.StepFrame();
    }

    private static Text TextNamed(HeadlessHost host, string name) => host.Engine.Scenes.Find(name)!.GetComponent<Text>()!;

    /// <summary>The screen rectangle of an element (pixels, y down).</summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        // Taking the extremes of all four corners makes the result independent of their order, and
        // gives the bounding box if the element is rotated.
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min, max - min);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>A generous width of the default font's text: no glyph is wider than 0.7 of the size with its spacing.</summary>
    private static float TextWidth(Text t) => t.Value.Length * t.FontSize * 0.7f;

    [Fact]
    public void The_shop_names_and_describes_each_ship_with_its_figures_and_shows_Owned_or_Selected_instead_of_a_price()
    {
        // The balance has to cover the second ship, since the purchase further down must go
        // through.
        using var host = StartMenu(money: 2500);
        var assets = host.Engine.Services.Get<LevelAssets>()!;
        var shop = LevelHost.One<ShopController>(host);
        Click(host, "ShopButton");
        var price = shop.moneyText!.SceneObject;
        var status = TextNamed(host, ShopPanel.StatusName);
        var name = TextNamed(host, ShopPanel.ShipNameName);
        var info = LevelHost.One<ShopShipInfo>(host);

        // The first ship is the player's from the start and flies the next level.
        Assert.Equal("FIGHTER", name.Value);
        Assert.False(price.ActiveSelf);
        Assert.Equal(ShopController.SelectedLabel, status.Value);
        Assert.False(shop.BuyButton!.ActiveSelf);

        Click(host, ShopPanel.NextButtonName);
        var raptor = assets.Ships[1].Design;
        Assert.Equal(raptor.Label.ToUpperInvariant(), name.Value);
        // The expected text is wrapped with the component's own line length, so a changed setting
        // there does not break the test.
        Assert.Equal(ShopShipInfo.Wrap(raptor.Description, info.descriptionLineChars), TextNamed(host, "ShipDescription").Value);
        Assert.Equal(ShopShipInfo.Figures(raptor), info.valueTexts.Select(t => t.Value));
        Assert.Equal("480", info.valueTexts[ShopShipInfo.HullLine].Value);
        Assert.Equal("4 x 11 dmg", info.valueTexts[ShopShipInfo.GunsLine].Value);
        // The raptor has the catalogue's thickest hull: its bar is full; the others' are shorter.
        Assert.Equal(1f, info.bars[ShopShipInfo.HullLine].FillAmount);
        Assert.True(price.ActiveSelf);
        Assert.False(status.SceneObject.ActiveSelf);

        // Buying takes two clicks: Buy opens the dialog and Confirm pays. The ship is then owned
        // but not selected, which is why the status reads Owned until Select is clicked.
        Click(host, ShopPanel.BuyButtonName);
        Click(host, ShopPanel.ConfirmButtonName);
        Assert.False(price.ActiveSelf);
        Assert.True(status.SceneObject.ActiveSelf);
        Assert.Equal(ShopController.OwnedLabel, status.Value);
        Click(host, ShopPanel.SelectButtonName);
        Assert.Equal(ShopController.SelectedLabel, status.Value);
        // Only one ship is selected at a time, so choosing the raptor has turned the first ship
        // back to Owned.
        Click(host, ShopPanel.PreviousButtonName);
        Assert.Equal(ShopController.OwnedLabel, status.Value);
        Assert.True(info.bars[ShopShipInfo.HullLine].FillAmount < 1f);

        // The figures box keeps clear of the paging arrows.
        var box = host.Engine.Scenes.Find(ShopPanel.ShipInfoName)!.GetComponent<RectTransform>()!;
        var arrow = host.Engine.Scenes.Find(ShopPanel.PreviousButtonName)!.GetComponent<RectTransform>()!;
        Assert.False(Overlap(ScreenRect(box), ScreenRect(arrow)));
    }

    [Fact]
    public void Each_upgrade_card_keeps_label_pips_and_price_apart_and_a_short_balance_says_what_is_missing()
    {
        using var host = StartMenu(money: 500);
        var upgrades = LevelHost.One<UpgradeController>(host);
        Click(host, "UpgradesButton");
        foreach (var card in upgrades._upgradeMaterials)
        {
            var label = card!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
            var labelRect = ScreenRect(label.RectTransform);
            // Screen pixels per canvas unit. A label 200 units wide that covers 100 pixels gives
            // 0.5, so ten letters at size 20, estimated at 10 * 20 * 0.7 = 140 units, count as 70
            // pixels.
            float scale = labelRect.Width / label.RectTransform.Rect.Width;
            Assert.True(TextWidth(label) * scale <= labelRect.Width, label.Value + " does not fit its label box");
            var price = ScreenRect(card.Transform.Find(UpgradeController.PriceChildName)!.SceneObject.GetComponent<RectTransform>()!);
            var cardRect = ScreenRect(card.GetComponent<RectTransform>()!);
            // The label marks the left end of the card's row and the price the right end, so these
            // two edges bound the row within the card.
            Assert.True(labelRect.XMin >= cardRect.XMin && price.XMax <= cardRect.XMax);
            // What the upgrade does, under the label in the same column.
            var what = card.Transform.Find(UpgradePanel.DescriptionName)!.SceneObject.GetComponent<Text>()!;
            var whatRect = ScreenRect(what.RectTransform);
            // The label's scale serves here too, as both texts sit on the same card.
            Assert.True(TextWidth(what) * scale <= whatRect.Width, what.Value + " does not fit its box");
            Assert.False(Overlap(labelRect, whatRect), label.Value + " overlaps its description");
            // Pip names count from 1 up to and including PipSlots.
            for (int p = 1; p <= UpgradePanel.PipSlots; p++)
            {
                var pip = ScreenRect(card.Transform.Find("Pip" + p)!.SceneObject.GetComponent<RectTransform>()!);
                Assert.False(Overlap(whatRect, pip), what.Value + " overlaps pip " + p);
                Assert.False(Overlap(labelRect, pip), label.Value + " overlaps pip " + p);
                Assert.False(Overlap(price, pip), label.Value + "'s price overlaps pip " + p);
            }
        }

        var feedback = host.Engine.Scenes.Find("UpgradePanel")!.Transform.Find(UpgradePanel.FeedbackName)!.SceneObject;
        Assert.False(feedback.ActiveSelf);
        // The first purchase takes 400 of the 500 credits and leaves 100. The second costs 600, so
        // 500 are missing, and neither the balance nor the stored level may change.
        Click(host, UpgradePanel.BuyButtonName(UpgradeController.CooldownUpgrade));
        Assert.Equal(UpgradeController.BoughtMessage(PreferenceKeys.Cooldown, 1), feedback.GetComponent<Text>()!.Value);
        Click(host, UpgradePanel.BuyButtonName(UpgradeController.CooldownUpgrade));
        Assert.True(feedback.ActiveSelf);
        Assert.Equal("Not enough credits for Cooldown: it costs 600, you have 100 (500 more needed).", feedback.GetComponent<Text>()!.Value);
        Assert.Equal(100, host.Preferences.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, host.Preferences.GetInt(PreferenceKeys.Cooldown));
    }

    /// <summary>
    /// The sizes cover a tall portrait window, a small landscape one, a 4:3 one and a very wide
    /// one.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(640f, 360f)]
    [InlineData(1024f, 768f)]
    [InlineData(2560f, 1080f)]
    public void On_any_window_shape_every_button_of_every_menu_panel_stays_on_screen(float width, float height)
    {
        using var host = StartMenu(money: 0);
        // The size is set after the menu has started, so the layout has to adapt to a change and
        // not just to its first size.
        host.Engine.ScreenSize = new Vector2(width, height);
        host.StepFrame();
        var panels = LevelHost.One<MainMenuButtonController>(host);
        // The position in menuObj is also the number SelectMenu takes, so this loop visits every
        // panel without naming them.
        for (int p = 0; p < panels.menuObj.Count; p++)
        {
            panels.SelectMenu(p);
            host.StepFrames(2);
            // The corners read below come from the layout, so it is brought up to date after the
            // panel switch.
            UIEventSystem.Of(host.Engine).UpdateLayout();
            var panel = panels.menuObj[p]!;
            // Widgets under a RectMask are left out, because scrolled content such as the
            // neighbouring level pages may lie off screen and be clipped. IsAlive also covers the
            // case where no mask is found.
            var buttons = panel.GetComponentsInChildren<Selectable>().Where(b => b.SceneObject.ActiveInHierarchy && !b.GetComponentInParent<RectMask>().IsAlive()).ToList();
            // Without this, a panel whose filter lets nothing through would pass with no button
            // checked.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = ScreenRect(b.GetComponent<RectTransform>()!);
                // Half a pixel of slack on each side absorbs rounding in the scaled layout.
                Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                    $"{panel.Name}/{b.Name} at {r.XMin:0},{r.YMin:0}-{r.XMax:0},{r.YMax:0} is off a {width}x{height} screen");
            }
        }
    }

    [Fact]
    public void The_level_pages_beside_the_shown_one_are_clipped_to_the_carousel_clear_of_the_arrows()
    {
        using var host = StartMenu(money: 0);
        Click(host, "LevelsButton");
        host.StepFrames(2);
        UIEventSystem.Of(host.Engine).UpdateLayout();
        var carousel = LevelHost.One<ScrollSnap>(host);
        var viewport = ScreenRect(carousel.GetComponent<RectTransform>()!);
        foreach (var arrowName in new[] { "PreviousButton", "NextButton" })
        {
            var arrow = host.Engine.Scenes.Find(arrowName)!.GetComponent<RectTransform>()!;
            // The viewport is the carousel's own rectangle, not that of its pages, which reach
            // beyond it and rely on clipping.
            Assert.False(Overlap(viewport, ScreenRect(arrow)), arrowName + " overlaps the carousel");
            // What the pointer finds over the arrow is the arrow, not a neighbouring page.
            Assert.Same(arrow.SceneObject, UIEventSystem.Of(host.Engine).Raycast(UiTestHost.CenterOf(arrow))!.SceneObject);
        }
        // The page to the right of the shown one, so this needs a current panel that is not the
        // last.
        var next = carousel.PanelObject(carousel.CurrentPanel + 1)!.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        Assert.True(next.IsClipped);
        // The clip rectangle is in the same screen pixels as ScreenRect and must match the
        // viewport exactly, so no part of the page is drawn beyond the carousel.
        Assert.Equal(viewport, next.ClipRect);
    }
}
