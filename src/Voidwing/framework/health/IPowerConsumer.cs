namespace Kelm.Corvane;

/// <summary>Something that draws from a vehicle's <see cref="Kelm.Corvane.Power"/>; the vehicle hands it over on mounting.</summary>
public interface IPowerConsumer
{
    Power? Power { set; }
}
