using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The game's advert unit identifiers and the titles of its house adverts.</summary>
public static class HouseAdverts
{
    public const string InterstitialUnitId = "voidwing-house/interstitial-level-end";
    public const string RewardedUnitId = "voidwing-house/rewarded-money";

    public static AdSettings Settings { get; } = new(InterstitialUnitId, RewardedUnitId);

    public static IReadOnlyList<string> Titles { get; } = new[]
    {
        "New ships wait in the hangar",
        "Upgrade your guns: more range, faster cooldown",
        "Twenty-one levels. Can you clear them all?",
    };

    /// <summary>Installs the local advert stand-in with the game's unit identifiers and house adverts.</summary>
    public static LocalAdService Install(Engine engine, int? seed = null)
        => LocalAdService.Install(engine, Settings, seed, Titles);
}
