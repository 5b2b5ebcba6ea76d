namespace Voidwing.Content;

/// <summary>
/// How the shop's upgrade values change the player's gun. Burst size and lock range reach the framework through the
/// services <see cref="GameSetup"/> registers; the range is read by the player's gun units at each shot, the
/// cooldown when a ship is built.
/// </summary>
public static class PlayerUpgrades
{
    /// <summary>Range points (the shop's accumulating value above its start) per doubling of the bolt lifetime.</summary>
    public const float RangePointsPerDoubling = 500f;

    public const float MaxRangeScale = 2.5f;

    public const float MinOverheatPause = 0.5f;

    public const float MaxOverheatPause = 20f;

    /// <summary>Bolt lifetime (and so range) scale: 1 before any range purchase, growing with each.</summary>
    public static float RangeScale
    {
        get
        {
            float points = ShopStaticController.Range - ShopStaticController.InitialRange;
            return Math.Clamp(1f + points / RangePointsPerDoubling, 1f, MaxRangeScale);
        }
    }

    /// <summary>Seconds an overheated gun stays hot: the shop's cooldown value, also what the cooldown panel counts.</summary>
    public static float OverheatPause
    {
        get
        {
            float seconds = ShopStaticController.coolDown;
            if (!(seconds > 0f)) seconds = CooldownController.FallbackCoolDown;
            return Math.Clamp(seconds, MinOverheatPause, MaxOverheatPause);
        }
    }
}
