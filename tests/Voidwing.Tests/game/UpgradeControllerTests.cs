/*
 * Drives the upgrade shop in a headless scene built by UpgradeRig. A test starts with a chosen
 * balance and stored levels, calls BuyUpgrades with a panel index, then compares the places that
 * have to agree: the preference store, the static values in ShopStaticController, and the prices,
 * pips and balance labels on screen. The static values outlive a scene, so they are reset around
 * every test. The final tests cover what else the stored and static values feed: the level buttons
 * and a cooldown panel made after a purchase.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps other members of "statics"
/// from changing the shared static values in the middle of a test.
/// </summary>
[Collection("statics")]
public class UpgradeControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every test and every
    /// InlineData row, and Dispose runs after it.
    /// </summary>
    public UpgradeControllerTests() => ShopStaticController.ResetStatics();

    public void Dispose() => ShopStaticController.ResetStatics();

    [Fact]
    public void Buying_range_at_level_0_lights_a_pip_raises_the_price_and_accumulates_the_range()
    {
        using var rig = UpgradeRig.Start(money: 1500);
        Assert.Equal("400", rig.Price(0));
        Assert.Equal(0, rig.LitPips(0));
        Assert.Equal("1500", rig.Balance);

        rig.Upgrades.BuyUpgrades(UpgradeController.RangeUpgrade);
        Assert.Equal(1, rig.LitPips(0));
        // The price rises by 200 with each stored level: 400 at level 0, 600 at level 1, 800 at
        // level 2.
        Assert.Equal("600", rig.Price(0));
        Assert.Equal(65, ShopStaticController.Range);
        // The level is stored under the panel's name, as a count of purchases.
        Assert.Equal(1, rig.Store.GetInt("Range"));
        Assert.Equal(1100, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal("1100", rig.Balance);
        // No frame is stepped after the purchase, so BuyUpgrades itself has to refresh both
        // balance labels.
        Assert.Equal("1100", rig.OtherBalance.Value);

        rig.Upgrades.BuyUpgrades(UpgradeController.RangeUpgrade);
        // The second purchase adds 100 to the 65 already reached instead of replacing it, and
        // costs 600: 1100 - 600 = 500.
        Assert.Equal(165, ShopStaticController.Range);
        Assert.Equal("800", rig.Price(0));
        Assert.Equal(500, rig.Store.GetInt(PreferenceKeys.Money));
        // The other panels are untouched.
        Assert.Equal("400", rig.Price(1));
        Assert.Equal(0, rig.LitPips(1));
        Assert.Equal(ShopStaticController.InitialAimLockRange, ShopStaticController.aimLockRange);
    }

    /// <summary>
    /// Aim assist grows by the new level each time: 750 + 1 = 751, then 751 + 2 = 753. Burst size
    /// and cooldown end up equal to the new level.
    /// </summary>
    [Theory]
    [InlineData(UpgradeController.AimAssistUpgrade, 751f, 753f)]
    [InlineData(UpgradeController.BurstSizeUpgrade, 1f, 2f)]
    [InlineData(UpgradeController.CooldownUpgrade, 1f, 2f)]
    public void Each_upgrade_updates_its_own_value_on_every_purchase(int upgrade, float afterFirst, float afterSecond)
    {
        using var rig = UpgradeRig.Start(money: 5000);
        rig.Upgrades.BuyUpgrades(upgrade);
        Assert.Equal(afterFirst, UpgradeValue(upgrade));
        rig.Upgrades.BuyUpgrades(upgrade);
        Assert.Equal(afterSecond, UpgradeValue(upgrade));
        Assert.Equal(2, rig.Store.GetInt(UpgradeRig.PanelNames[upgrade]));
        Assert.Equal(2, rig.LitPips(upgrade));
        Assert.Equal(5000 - 400 - 600, rig.Store.GetInt(PreferenceKeys.Money));
        // Range serves as the control value: buying another upgrade must not move it.
        Assert.Equal(ShopStaticController.InitialRange, ShopStaticController.Range);
    }

    /// <summary>
    /// Callers pass one of the three indexes from the InlineData rows; anything other than aim
    /// assist or burst size reads coolDown.
    /// </summary>
    private static float UpgradeValue(int upgrade) => upgrade switch
    {
        UpgradeController.AimAssistUpgrade => ShopStaticController.aimLockRange,
        UpgradeController.BurstSizeUpgrade => ShopStaticController.burstSize,
        _ => ShopStaticController.coolDown,
    };

    /// <summary>
    /// Both balances are one credit short: level 0 costs 400, and level 2 costs 400 + 2 * 200 =
    /// 800.
    /// </summary>
    [Theory]
    [InlineData(0, 399)]
    [InlineData(2, 799)]
    public void A_balance_short_of_the_price_buys_nothing(int level, int money)
    {
        using var rig = UpgradeRig.Start(money, store => store.SetInt("Burst Size", level));
        rig.Upgrades.BuyUpgrades(UpgradeController.BurstSizeUpgrade);
        Assert.Equal(level, rig.Store.GetInt("Burst Size"));
        Assert.Equal(money, rig.Store.GetInt(PreferenceKeys.Money));
        // This holds for the row with stored level 2 as well, so loading a scene does not rebuild
        // the static value from the stored level; only a purchase moves it.
        Assert.Equal(ShopStaticController.InitialBurstSize, ShopStaticController.burstSize);
        Assert.Equal(level, rig.LitPips(UpgradeController.BurstSizeUpgrade));
        Assert.Equal(UpgradeController.Price(level).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Price(2));
    }

    /// <summary>
    /// The price stops rising at level 3, and a level above the number of pip slots lights just the
    /// slots there are: level 7 gives 3 pips and 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "400")]
    [InlineData(2, 2, "800")]
    [InlineData(3, 3, "1000")]
    [InlineData(7, 3, "1000")]
    public void Pips_and_price_follow_the_stored_level_at_creation(int level, int lit, string price)
    {
        using var rig = UpgradeRig.Start(prepare: store => store.SetInt("Cooldown", level));
        Assert.Equal(lit, rig.LitPips(UpgradeController.CooldownUpgrade));
        Assert.Equal(price, rig.Price(UpgradeController.CooldownUpgrade));
        // A level stored for cooldown must not light pips on another panel.
        Assert.Equal(0, rig.LitPips(UpgradeController.RangeUpgrade));
    }

    [Fact]
    public void With_every_pip_lit_buying_goes_on_at_the_top_price()
    {
        // Starts at level 3, where all slots are lit. Two purchases at 1000 each take the level to
        // 5 and leave 2500 - 2000 = 500.
        using var rig = UpgradeRig.Start(money: 2500, store => store.SetInt("Aim Assist", UpgradeRig.PipSlots));
        rig.Upgrades.BuyUpgrades(UpgradeController.AimAssistUpgrade);
        rig.Upgrades.BuyUpgrades(UpgradeController.AimAssistUpgrade);
        Assert.Equal(UpgradeRig.PipSlots + 2, rig.Store.GetInt("Aim Assist"));
        Assert.Equal(500, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal("1000", rig.Price(UpgradeController.AimAssistUpgrade));
        Assert.Equal(UpgradeRig.PipSlots, rig.LitPips(UpgradeController.AimAssistUpgrade));
        // 750 + 4 + 5
        Assert.Equal(759, ShopStaticController.aimLockRange);
        // A third purchase is short of money.
        rig.Upgrades.BuyUpgrades(UpgradeController.AimAssistUpgrade);
        Assert.Equal(500, rig.Store.GetInt(PreferenceKeys.Money));
    }

    [Fact]
    public void The_balance_comes_from_the_store_not_from_a_stale_label()
    {
        using var rig = UpgradeRig.Start(money: 500);
        // If the label were taken as the balance, the second purchase at 600 would go through. The
        // store holds 500, so the first purchase leaves 100 and the second is refused.
        rig.Upgrades.yourMoneyText!.Value = "99999";
        rig.Upgrades.BuyUpgrades(UpgradeController.RangeUpgrade);
        rig.Upgrades.BuyUpgrades(UpgradeController.RangeUpgrade);
        Assert.Equal(100, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, rig.Store.GetInt("Range"));
        Assert.Equal("100", rig.Balance);

        // Money earned elsewhere shows in the labels on the next frame.
        rig.Store.SetInt(PreferenceKeys.Money, 700);
        // Writing to the store does not go through BuyUpgrades, so a frame has to pass before the
        // labels follow.
        rig.Host.StepFrame();
        Assert.Equal("700", rig.Balance);
        Assert.Equal("700", rig.OtherBalance.Value);
    }

    [Fact]
    public void Bad_panels_indexes_and_prices_buy_nothing_and_say_why()
    {
        // Capturing starts before the rig does, so warnings raised while the scene is created are
        // counted too.
        using var log = Log.Capture();
        using var rig = UpgradeRig.Start(money: 5000, author: upgrades =>
        {
            // Panel 0 loses the child that is looked up as "Money", and the null entry lands at
            // index 4, after the four real panels.
            upgrades._upgradeMaterials[0]!.Transform.Find("Money")!.SceneObject.Name = "Price";
            upgrades._upgradeMaterials.Add(null);
        });
        rig.Upgrades.BuyUpgrades(0);
        rig.Upgrades.BuyUpgrades(4);
        rig.Upgrades.BuyUpgrades(-1);
        rig.Upgrades.BuyUpgrades(9);
        // The price is parsed from the label's text, unlike the balance, so replacing the text
        // after the scene has started is enough to block the purchase.
        rig.Panel(1).Transform.Find("Money")!.SceneObject.GetComponent<Text>()!.Value = "cheap";
        rig.Upgrades.BuyUpgrades(1);

        Assert.Equal(5000, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(0, rig.Store.GetInt("Range"));
        Assert.Equal(0, rig.Store.GetInt("Aim Assist"));
        Assert.Equal(ShopStaticController.InitialRange, ShopStaticController.Range);
        // The total covers the whole capture and is not one warning per call: five calls are
        // refused above.
        Assert.Equal(4, log.Warnings.Count());
        Assert.True(log.Contains("Upgrades: the price \"cheap\" is not a whole number of credits; nothing is bought."));
    }

    [Fact]
    public void Only_levels_whose_key_is_1_are_unlocked()
    {
        // The value 2 shows that the test is for exactly 1, not for any value other than zero.
        using var rig = UpgradeRig.Start(prepare: store =>
        {
            store.SetInt("Level1", 1);
            store.SetInt("Level2", 0);
            store.SetInt("Level3", 2);
        });
        var expected = new[] { true, false, false };
        for (int i = 0; i < UpgradeRig.LevelButtons; i++)
        {
            var button = rig.Upgrades._levels[i]!;
            // Child 0 is the lock icon, which shows when the level is locked, hence the negation.
            Assert.Equal(!expected[i], button.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.Equal(expected[i], button.GetComponent<Button>()!.Interactable);
        }
    }

    [Fact]
    public void A_cooldown_panel_created_after_buying_cooldown_counts_down_from_1_second()
    {
        // A balance equal to the price is enough to buy.
        using var rig = UpgradeRig.Start(money: 400);
        rig.Upgrades.BuyUpgrades(UpgradeController.CooldownUpgrade);
        // The panel is made after the purchase, so its value has to come from the static coolDown,
        // which one purchase has set to 1.
        var panel = new SceneObject("CooldownPanel").AddComponent<CooldownController>();
        rig.Host.Engine.Scenes.ActiveScene!.Add(panel.SceneObject);
        rig.Host.StepFrame();
        Assert.Equal(1f, panel.coolDown);
    }
}
