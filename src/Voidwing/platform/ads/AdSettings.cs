namespace Voidwing.Platform;

/// <summary>The advert unit identifiers of the build; the host or content supplies them.</summary>
public sealed record AdSettings(string InterstitialUnitId, string RewardedUnitId);
