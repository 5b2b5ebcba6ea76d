namespace Kelm.Corvane;

/// <summary>Where a <see cref="ShipLander"/> is in its take-off and landing cycle.</summary>
public enum ShipLanderState
{
    Landed = 0,
    Launched = 1,
    Landing = 2,
    Launching = 3,
}
