namespace Voidwing.Platform;

/// <summary>What the network says the player earned; the game decides what it pays.</summary>
public sealed record AdReward(string Type, double Amount);
