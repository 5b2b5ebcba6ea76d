namespace Voidwing.Platform;

/// <summary>The advert unit identifiers of the build.</summary>
public sealed record AdSettings(
    string InterstitialUnitId = AdSettings.DefaultInterstitialUnitId,
    string RewardedUnitId = AdSettings.DefaultRewardedUnitId)
{
    public const string DefaultInterstitialUnitId = "voidwing-house/interstitial-level-end";
    public const string DefaultRewardedUnitId = "voidwing-house/rewarded-money";
}
