namespace Kelm.Corvane;

/// <summary>
/// Upgrade values handed to every <see cref="Triggerable"/> at its creation. The game registers one as an engine
/// service (<c>engine.Services.Set(new TriggerableUpgrades { burstSize = ... })</c>); without one, triggerables keep
/// their authored values.
/// </summary>
public sealed class TriggerableUpgrades
{
    /// <summary>Reads the burst-size upgrade: 1 or more is the burst size to use, anything lower means "not bought" (3).</summary>
    public Func<int>? burstSize;

    /// <summary>Burst size used while the upgrade has not been bought.</summary>
    public const int DefaultBurstSize = 3;

    /// <summary>The burst size a triggerable takes at creation, or <paramref name="authored"/> when nothing reads the upgrade.</summary>
    public int BurstSizeFor(int authored)
    {
        if (burstSize == null) return authored;
        int value = burstSize();
        return value >= 1 ? value : DefaultBurstSize;
    }
}
