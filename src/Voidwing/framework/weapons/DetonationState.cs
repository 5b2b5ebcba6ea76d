namespace Kelm.Corvane;

/// <summary>The stages of a detonator's impact sequence.</summary>
public enum DetonationState
{
    Reset = 0,
    Detonating = 1,
    Detonated = 2,
}
