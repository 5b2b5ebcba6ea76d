namespace Kelm.Corvane;

/// <summary>How the box of an off-screen target is placed.</summary>
public enum TargetBoxOffScreenMode
{
    ClampedToBorder = 0,
    CenterRadial = 1,
}
