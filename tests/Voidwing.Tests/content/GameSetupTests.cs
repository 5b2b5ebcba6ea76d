/*
 * Checks what GameSetup.Configure and HouseAdverts.Install leave in a headless engine's service
 * registry. Tests configure a host, then read services back by type and compare them with the shop
 * statics or the house advert data. The shop values are process-wide statics, so the class joins
 * the "statics" collection, which keeps it from running in parallel with other classes there.
 */
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public sealed class GameSetupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so this clears the shop statics after every one.
    /// </summary>
    public void Dispose() => ShopStaticController.ResetStatics();

    [Fact]
    public void The_shop_upgrades_reach_triggerables_and_target_lockers()
    {
        using var host = new HeadlessHost();
        GameSetup.Configure(host.Engine);
        // Set after Configure, so the services must read the statics when asked instead of copying
        // them at setup.
        ShopStaticController.burstSize = 5;
        ShopStaticController.aimLockRange = 900;

        Assert.Equal(5, host.Engine.Services.Get<TriggerableUpgrades>()!.BurstSizeFor(3));
        Assert.Equal(900, host.Engine.Services.Get<IAimLockRangeSource>()!.AimLockRange);

        // Zero means no burst bought: the default comes back, whatever argument is passed.
        ShopStaticController.burstSize = 0;
        Assert.Equal(TriggerableUpgrades.DefaultBurstSize, host.Engine.Services.Get<TriggerableUpgrades>()!.BurstSizeFor(7));
    }

    [Fact]
    public void The_game_advert_units_are_registered_unless_the_host_set_its_own()
    {
        using (var host = new HeadlessHost())
        {
            GameSetup.Configure(host.Engine);
            Assert.Equal(new AdSettings("voidwing-house/interstitial-level-end", "voidwing-house/rewarded-money"), host.Engine.Services.Get<AdSettings>());
        }
        using (var host = new HeadlessHost())
        {
            var own = new AdSettings("host/i", "host/r");
            // Registered before Configure, which must then leave this very instance in place.
            host.Engine.Services.Set(own);
            GameSetup.Configure(host.Engine);
            Assert.Same(own, host.Engine.Services.Get<AdSettings>());
        }
    }

    [Fact]
    public void The_house_adverts_show_the_game_titles()
    {
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var ads = HouseAdverts.Install(host.Engine, seed: 3);
        Assert.Same(HouseAdverts.Settings, host.Engine.Services.Get<AdSettings>());
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            var ad = ads.CreateInterstitial(HouseAdverts.InterstitialUnitId);
            ad.Load(new AdRequest());
            host.StepSeconds(1f);
            ad.Show();
            seen.Add(ads.ActiveAdvert!.Title);
            ad.Destroy();
        }
        // The first argument is the superset: twelve adverts need not show every title.
        Assert.Subset(new HashSet<string>(HouseAdverts.Titles), seen);
        Assert.Contains("New ships wait in the hangar", HouseAdverts.Titles);
    }
}
