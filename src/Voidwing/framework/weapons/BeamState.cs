namespace Kelm.Corvane;

/// <summary>Where a beam is in its fade-in, sustain, fade-out or pulse cycle.</summary>
public enum BeamState
{
    Off = 0,
    FadingIn = 1,
    FadingOut = 2,
    Sustaining = 3,
    Pulsing = 4,
}
