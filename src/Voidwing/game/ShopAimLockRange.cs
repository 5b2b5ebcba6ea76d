using Kelm.Corvane;

/// <summary>Hands the shop's aim-lock upgrade to the scene's target lockers.</summary>
public sealed class ShopAimLockRange : IAimLockRangeSource
{
    public int AimLockRange => ShopStaticController.aimLockRange;
}
