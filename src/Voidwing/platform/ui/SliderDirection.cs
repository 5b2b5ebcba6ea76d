/*
 * Each name runs from the minimum's end to the maximum's.
 */
namespace Voidwing.Platform;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
