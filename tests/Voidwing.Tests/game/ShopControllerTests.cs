/*
 * Tests ShopController through the scene that ShopRig builds: paging through three ships, buying,
 * selecting, the balance labels and the buy menu. Each test starts a rig with a chosen balance,
 * price or stored ownership, calls the shop's methods as the buttons would, and checks the
 * preference store, the active objects and the labels. The selected ship is held in the static
 * ShopStaticController, outside the rig, so it is reset before and after each test.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps tests that
/// share the static fields from changing them under one another.
/// </summary>
[Collection("statics")]
public class ShopControllerTests : IDisposable
{
    public ShopControllerTests() => ShopStaticController.ResetStatics();

    public void Dispose() => ShopStaticController.ResetStatics();

    [Fact]
    public void At_creation_ship_0_is_shown_and_selected_and_the_labels_show_the_stored_balance()
    {
        using var rig = ShopRig.Start(money: 1234);
        var shop = rig.Shop;
        Assert.Equal(0, shop.activeShip);
        Assert.Equal(0, rig.ShownIndex());
        Assert.Same(rig.Ships[0], ShopStaticController.selectedVehicles);
        Assert.Equal("1234", shop.yourMoneyText!.Value);
        Assert.Equal("1234", shop.balanceLabels[0]!.Value);
        // Not owned: price and Buy shown, Select hidden.
        Assert.True(shop.moneyText!.SceneObject.ActiveSelf);
        Assert.True(shop.BuyButton!.ActiveSelf);
        Assert.False(shop.SelectButton!.ActiveSelf);
    }

    /// <summary>
    /// Paging starts at ship 0 of three. Four steps back visit 2, 1, 0 and 2 again. In the last
    /// case 0 stays put, 2 moves to ship 2, and -2 returns to ship 0, so steps larger than one are
    /// covered too.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1 }, 2)]
    [InlineData(new[] { 1, 1 }, 2)]
    [InlineData(new[] { 1, 1, 1 }, 0)]
    [InlineData(new[] { -1, -1, -1, -1 }, 2)]
    [InlineData(new[] { 1, -1, 1 }, 1)]
    [InlineData(new[] { 0, 2, -2 }, 0)]
    public void Paging_wraps_at_both_ends_and_keeps_exactly_one_ship_shown(int[] presses, int expected)
    {
        using var rig = ShopRig.Start();
        foreach (int press in presses) rig.Shop.ShipSelect(press);
        Assert.Equal(expected, rig.Shop.activeShip);
        Assert.Equal(expected, rig.ShownIndex());
    }

    [Fact]
    public void Paging_shows_Select_for_owned_ships_and_Buy_for_the_others()
    {
        // Ownership is a stored 1 under the ship's name, written before the scene loads. The first
        // page step reaches the owned ShipB, the second ShipC, which has no such entry.
        using var rig = ShopRig.Start(prepare: s => s.SetInt("ShipB", 1));
        var shop = rig.Shop;
        shop.ShipSelect(1);
        Assert.True(shop.SelectButton!.ActiveSelf);
        Assert.False(shop.BuyButton!.ActiveSelf);
        Assert.False(shop.moneyText!.SceneObject.ActiveSelf);
        shop.ShipSelect(1);
        Assert.False(shop.SelectButton.ActiveSelf);
        Assert.True(shop.BuyButton.ActiveSelf);
        Assert.True(shop.moneyText.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The price is the rig's default of 2000. A balance equal to it is enough and leaves 0, while
    /// one less is refused, keeps the money and opens the advert panel.
    /// </summary>
    [Theory]
    [InlineData(1999, 1999, false)]
    [InlineData(2000, 0, true)]
    [InlineData(5000, 3000, true)]
    public void Buying_needs_the_stored_balance_to_cover_the_price(int money, int left, bool bought)
    {
        using var log = Log.Capture();
        using var rig = ShopRig.Start(money: money);
        var shop = rig.Shop;
        shop.ShipSelect(1);
        shop.BoughtShip();

        // The logged balance is the one from before the purchase: with 5000 the line says 5000,
        // although 3000 is left afterwards.
        Assert.True(log.Contains("Your Monyey : " + money + "  money 2000"));
        Assert.Equal(left, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(bought ? 1 : 0, rig.Store.GetInt("ShipB"));
        Assert.Equal(!bought, shop.adsPanel!.ActiveSelf);
        Assert.Equal(bought, shop.SelectButton!.ActiveSelf);
        Assert.Equal(!bought, shop.BuyButton!.ActiveSelf);
        Assert.Equal(left.ToString(), shop.yourMoneyText!.Value);
        Assert.Equal(left.ToString(), shop.balanceLabels[0]!.Value);
        // Buying does not select.
        Assert.Same(rig.Ships[0], ShopStaticController.selectedVehicles);
        Assert.Equal(0, rig.Store.GetInt("ShipA"));
    }

    [Fact]
    public void The_balance_comes_from_the_store_not_from_a_stale_label()
    {
        using var rig = ShopRig.Start(money: 2500);
        var shop = rig.Shop;
        // A label that disagrees with the store neither creates nor destroys money.
        shop.yourMoneyText!.Value = "99999";
        shop.BoughtShip();
        // The store gives 2500 - 2000 = 500; counting from the label would have left 97999. The
        // purchase also overwrites the wrong label.
        Assert.Equal(500, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal("500", shop.yourMoneyText.Value);

        // Now the label is too low instead: 100 would not cover the price, but the stored 2000
        // does, so ShipB is bought.
        shop.ShipSelect(1);
        shop.yourMoneyText.Value = "100";
        rig.Store.SetInt(PreferenceKeys.Money, 2000);
        shop.BoughtShip();
        Assert.Equal(0, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, rig.Store.GetInt("ShipB"));
    }

    [Fact]
    public void An_owned_ship_is_not_bought_twice()
    {
        // The balance would pay for five ships, so a second purchase can be stopped only by
        // ownership, not by lack of money. One price is taken: 10000 - 2000 = 8000.
        using var rig = ShopRig.Start(money: 10000);
        var shop = rig.Shop;
        shop.BoughtShip();
        shop.BoughtShip();
        Assert.Equal(8000, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, rig.Store.GetInt("ShipA"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("2,000 cr")]
    [InlineData("-50")]
    public void A_price_label_that_is_not_a_whole_number_buys_nothing(string price)
    {
        using var log = Log.Capture();
        using var rig = ShopRig.Start(money: 5000, price: price);
        rig.Shop.BoughtShip();
        // The balance of 5000 rules out lack of money as the reason. The advert panel must stay
        // closed, since it answers a short balance, and a warning is logged instead. A negative
        // price must not pass either, as subtracting it would add money.
        Assert.Equal(5000, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(0, rig.Store.GetInt("ShipA"));
        Assert.False(rig.Shop.adsPanel!.ActiveSelf);
        Assert.Contains(log.Warnings, w => w.Contains("is not a whole number"));
    }

    [Fact]
    public void The_Select_image_follows_the_selected_ship_while_paging()
    {
        using var rig = ShopRig.Start(prepare: s => s.SetInt("ShipC", 1));
        var shop = rig.Shop;
        // One step back from ship 0 wraps to ShipC, the owned one. SelectCar acts on the ship
        // being shown.
        shop.ShipSelect(-1);
        shop.SelectCar();
        Assert.Same(rig.Ships[2], ShopStaticController.selectedVehicles);
        Assert.Same(rig.Chosen, rig.SelectImage.Sprite);

        // This wraps forward to ship 0, which is not the selected one, so the idle image returns;
        // going back must bring the chosen image again.
        shop.ShipSelect(1);
        Assert.Same(rig.Idle, rig.SelectImage.Sprite);
        shop.ShipSelect(-1);
        Assert.Same(rig.Chosen, rig.SelectImage.Sprite);
    }

    [Fact]
    public void Creation_leaves_the_authored_Select_image_and_selecting_refreshes_it()
    {
        // Ship 0 is the selected ship from creation, but the Select image keeps what the scene authored.
        using var rig = ShopRig.Start(prepare: s => s.SetInt("ShipA", 1));
        Assert.Same(rig.Ships[0], ShopStaticController.selectedVehicles);
        Assert.Same(rig.Idle, rig.SelectImage.Sprite);
        rig.Shop.SelectCar();
        Assert.Same(rig.Chosen, rig.SelectImage.Sprite);
    }

    [Fact]
    public void The_labels_follow_a_balance_changed_elsewhere()
    {
        using var rig = ShopRig.Start(money: 100);
        rig.Store.SetInt(PreferenceKeys.Money, 400);
        // No shop method is called: one frame is enough for both labels to pick up the new stored
        // balance.
        rig.Host.StepFrame();
        Assert.Equal("400", rig.Shop.yourMoneyText!.Value);
        Assert.Equal("400", rig.Shop.balanceLabels[0]!.Value);
    }

    [Fact]
    public void The_buy_menu_opens_only_for_1()
    {
        using var rig = ShopRig.Start();
        rig.Shop.OpenBuyMenu(1);
        Assert.True(rig.Shop.buyMenu!.ActiveSelf);
        // The menu is open at this point, so any other number tested here must actively close it,
        // not merely leave it alone.
        rig.Shop.OpenBuyMenu(2);
        Assert.False(rig.Shop.buyMenu.ActiveSelf);
    }

    [Fact]
    public void A_shop_without_ships_warns_and_leaves_nothing_selected()
    {
        // Capturing starts before the rig does, so warnings given while the scene loads are
        // counted as well. The three calls further down must neither throw nor touch the balance.
        using var log = Log.Capture();
        using var rig = ShopRig.Start(money: 5000, shipless: true);
        Assert.Null(ShopStaticController.selectedVehicles);
        rig.Shop.ShipSelect(1);
        rig.Shop.SelectCar();
        rig.Shop.BoughtShip();
        Assert.Null(ShopStaticController.selectedVehicles);
        Assert.Equal(5000, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.True(log.Warnings.Count() >= 2);
    }
}
