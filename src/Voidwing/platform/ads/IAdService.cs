namespace Voidwing.Platform;

/// <summary>
/// The advertising network: initialisation and creation of interstitial (transition) and rewarded adverts.
/// Every callback and event is delivered on the main thread, never from inside the call that caused it.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the network; the completion runs on the main thread once it is ready.</summary>
    void Initialize(Action onComplete);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);
}
