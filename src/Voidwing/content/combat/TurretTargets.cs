using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The target the capital ship's turret components work on.</summary>
internal static class TurretTargets
{
    /// <summary>The weapons' selected target while it is alive and active; otherwise none.</summary>
    public static Trackable? LiveSelected(Weapons weapons)
    {
        var selector = weapons.WeaponsTargetSelector;
        var target = selector != null && !selector.IsDestroyed ? selector.SelectedTarget : null;
        return target.IsAlive() && target!.SceneObject.ActiveInHierarchy ? target : null;
    }
}
