/*
 * Turns the results queued by the service into events that listeners can subscribe to. The service
 * changes the advert's state first and calls Deliver on a later step of its tick, so listeners see
 * the state already updated.
 */
namespace Voidwing.Platform;

/// <summary>A house rewarded advert.</summary>
internal sealed class LocalRewardedAd : LocalAdvert, IRewardedAd
{
    public LocalRewardedAd(LocalAdService service, string adUnitId)
        : base(service, adUnitId)
    {
    }

    public override AdFormat Format => AdFormat.Rewarded;

    public GameEvent onAdLoaded { get; } = new();

    public GameEvent<AdError> onAdFailedToLoad { get; } = new();

    public GameEvent onAdOpening { get; } = new();

    public GameEvent<AdError> onAdFailedToShow { get; } = new();

    public GameEvent<AdReward> onUserEarnedReward { get; } = new();

    public GameEvent onAdClosed { get; } = new();

    /// <summary>
    /// On Closed the state is already Idle, so a listener may call Load at once; that result comes
    /// on a later tick.
    /// </summary>
    internal override void Deliver(AdEventKind kind, AdError? error, AdReward? reward)
    {
        switch (kind)
        {
            case AdEventKind.Loaded: onAdLoaded.Invoke(); break;
            // The error is never null here, because the service queues both failure kinds with an
            // AdError.
            case AdEventKind.FailedToLoad: onAdFailedToLoad.Invoke(error!); break;
            case AdEventKind.Opening: onAdOpening.Invoke(); break;
            case AdEventKind.FailedToShow: onAdFailedToShow.Invoke(error!); break;
            case AdEventKind.EarnedReward: onUserEarnedReward.Invoke(reward!); break;
            case AdEventKind.Closed: onAdClosed.Invoke(); break;
        }
    }

    /// <summary>
    /// Runs once, when the service releases the advert; results still queued for it are then
    /// skipped because its state is Destroyed.
    /// </summary>
    internal override void DetachListeners()
    {
        onAdLoaded.RemoveAllListeners();
        onAdFailedToLoad.RemoveAllListeners();
        onAdOpening.RemoveAllListeners();
        onAdFailedToShow.RemoveAllListeners();
        onUserEarnedReward.RemoveAllListeners();
        onAdClosed.RemoveAllListeners();
    }
}
