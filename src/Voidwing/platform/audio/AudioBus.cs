namespace Voidwing.Platform;

/// <summary>The mix group a source plays through; each group has its own volume in <see cref="AudioSystem"/>.</summary>
public enum AudioBus
{
    /// <summary>Everything that is not music: engines, weapons, explosions, interface sounds.</summary>
    Effects,
    Music,
}
