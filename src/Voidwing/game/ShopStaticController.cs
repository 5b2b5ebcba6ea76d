using Voidwing.Platform;

/// <summary>
/// Values handed from the menu scene to the level scene for the life of the application (never persisted):
/// the chosen ship, the weapon-upgrade values and the last active level.
/// </summary>
public class ShopStaticController : Component
{
    public const float InitialCoolDown = 15f;
    public const int InitialDamage = 50;
    public const int InitialAimLockRange = 750;
    public const int InitialBurstSize = 3;
    public const int InitialRange = 15;

    public static float coolDown = InitialCoolDown;
    public static int damage = InitialDamage;
    public static int aimLockRange = InitialAimLockRange;
    public static int burstSize = InitialBurstSize;
    public static int Range = InitialRange;
    public static int Money;

    /// <summary>The ship chosen in the shop; none until one is chosen.</summary>
    public static Template? selectedVehicles;

    public static int lastActiveLevel;

    /// <summary>Puts every value back to its start-of-application value.</summary>
    public static void ResetStatics()
    {
        coolDown = InitialCoolDown;
        damage = InitialDamage;
        aimLockRange = InitialAimLockRange;
        burstSize = InitialBurstSize;
        Range = InitialRange;
        Money = 0;
        selectedVehicles = null;
        lastActiveLevel = 0;
    }
}
