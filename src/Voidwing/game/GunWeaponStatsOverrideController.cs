using Kelm.Corvane;

/// <summary>Shows the statistics of modules carrying a gun weapon; guns with infinite speed do not raise the maxima.</summary>
public class GunWeaponStatsOverrideController : WeaponStatsOverrideController
{
    protected override Weapon? WeaponOf(Module module) => module.SceneObject.GetComponentInChildren<GunWeapon>(true);

    protected override bool CountsTowardsMaxima(float speed) => float.IsFinite(speed);
}
