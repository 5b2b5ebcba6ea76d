namespace Voidwing.Content;

/// <summary>What the autoplay pilot is doing with the carrier (<see cref="CarrierPilotingBehaviour"/>).</summary>
public enum CarrierPilotingPhase
{
    /// <summary>Nothing: the other behaviours fly the ship.</summary>
    Idle,

    /// <summary>Just launched: holding course until clear of the carrier.</summary>
    Departing,

    /// <summary>Flying back, around the hull, to the point high above the landing spot.</summary>
    Approaching,

    /// <summary>Coming down slowly to the hover over the landing spot.</summary>
    Descending,

    /// <summary>The lander sets the ship down.</summary>
    Landing,

    /// <summary>Standing on the deck while the crew works on it.</summary>
    Servicing,

    /// <summary>The lander lifts the ship off the deck.</summary>
    TakingOff,
}
