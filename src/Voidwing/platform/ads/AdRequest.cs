namespace Voidwing.Platform;

/// <summary>Targeting for a load; the game only ever sends an empty one.</summary>
public sealed record AdRequest;
