using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public sealed class GameSetupTests : IDisposable
{
    public void Dispose() => ShopStaticController.ResetStatics();

    [Fact]
    public void The_shop_upgrades_reach_triggerables_and_target_lockers()
    {
        using var host = new HeadlessHost();
        GameSetup.Configure(host.Engine);
        ShopStaticController.burstSize = 5;
        ShopStaticController.aimLockRange = 900;

        Assert.Equal(5, host.Engine.Services.Get<TriggerableUpgrades>()!.BurstSizeFor(3));
        Assert.Equal(900, host.Engine.Services.Get<IAimLockRangeSource>()!.AimLockRange);

        ShopStaticController.burstSize = 0;
        Assert.Equal(TriggerableUpgrades.DefaultBurstSize, host.Engine.Services.Get<TriggerableUpgrades>()!.BurstSizeFor(7));
    }
}
