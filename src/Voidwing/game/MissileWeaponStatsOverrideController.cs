/*
 * Supplies the base class with the first weapon found on a module that implements IMissileWeapon,
 * or null.
 */
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>Shows the statistics of modules carrying a missile weapon.</summary>
public class MissileWeaponStatsOverrideController : WeaponStatsOverrideController
{
    private readonly List<Weapon> found = new();

    protected override Weapon? WeaponOf(Module module)
    {
        // The list is reused between calls, so the previous module's weapons must go first.
        found.Clear();
        module.SceneObject.GetComponentsInChildren(found, true);
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i] is IMissileWeapon) return found[i];
        }
        return null;
    }
}
