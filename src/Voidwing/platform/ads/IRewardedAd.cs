namespace Voidwing.Platform;

/// <summary>An advert the player chooses to watch for a reward, with its six events.</summary>
public interface IRewardedAd : IAdvert
{
    GameEvent onAdLoaded { get; }

    GameEvent<AdError> onAdFailedToLoad { get; }

    GameEvent onAdOpening { get; }

    GameEvent<AdError> onAdFailedToShow { get; }

    /// <summary>The advert ran to its end; the reward is due. Comes before <see cref="onAdClosed"/>.</summary>
    GameEvent<AdReward> onUserEarnedReward { get; }

    GameEvent onAdClosed { get; }
}
