/*
 * Gives the service an advert that reports nothing back, so callers have to poll IsLoaded before
 * calling Show.
 */
namespace Voidwing.Platform;

/// <summary>A house transition advert; it has no events.</summary>
internal sealed class LocalInterstitialAd : LocalAdvert, IInterstitialAd
{
    public LocalInterstitialAd(LocalAdService service, string adUnitId)
        : base(service, adUnitId)
    {
    }

    public override AdFormat Format => AdFormat.Interstitial;

    /// <summary>
    /// The service queues load, opening and close results for this format too; they end here.
    /// </summary>
    internal override void Deliver(AdEventKind kind, AdError? error, AdReward? reward)
    {
    }

    internal override void DetachListeners()
    {
    }
}
