namespace Voidwing.Platform;

/// <summary>A result waiting for the next delivery: an advert event, or an initialisation completion.</summary>
internal readonly record struct PendingAdEvent(LocalAdvert? Ad, AdEventKind Kind, AdError? Error = null, AdReward? Reward = null, Action? Completion = null);
