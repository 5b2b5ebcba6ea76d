/*
 * Decides which countdown a shown advert gets, whether it can be closed early and whether it pays
 * a reward.
 */
namespace Voidwing.Platform;

public enum AdFormat
{
    Interstitial,
    Rewarded,
}
