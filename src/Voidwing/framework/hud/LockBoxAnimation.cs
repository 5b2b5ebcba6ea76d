using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A lock-box rectangle and its margins while locking and once locked.</summary>
public class LockBoxAnimation
{
    public RectTransform? rectTransform;
    public float lockingMargin;
    public float lockedMargin;
}
