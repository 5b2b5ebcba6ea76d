/*
 * Tells apart an advert's load, show, reward and close outcomes.
 */
namespace Voidwing.Platform;

internal enum AdEventKind
{
    Loaded,
    FailedToLoad,
    Opening,
    FailedToShow,
    EarnedReward,
    Closed,
}
