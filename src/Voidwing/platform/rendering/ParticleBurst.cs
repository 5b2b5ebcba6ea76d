namespace Voidwing.Platform;

/// <summary>Emits <see cref="Count"/> particles once when the system's cycle time passes <see cref="Time"/>.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
