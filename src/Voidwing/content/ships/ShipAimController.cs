using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The player's aim controller: aims the fixed guns and the launcher, but leaves the weapons of turret modules to
/// their turrets, which aim them at their own target (two writers of one barrel would fight every frame).
/// </summary>
public sealed class ShipAimController : AimController
{
    public override void OnModuleMounted(Module module)
    {
        if (module.IsAlive() && module.GetComponentInChildren<Turret>(true) != null) return;
        base.OnModuleMounted(module);
    }

    public override void OnModuleUnmounted(Module module)
    {
        if (module.IsAlive() && module.GetComponentInChildren<Turret>(true) != null) return;
        base.OnModuleUnmounted(module);
    }
}
