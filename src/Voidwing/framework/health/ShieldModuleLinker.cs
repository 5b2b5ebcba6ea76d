using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Module linker for shield generators: besides linking the damageable, hands the ship's shield mesh at this mount
/// to the mounted module's shield controller, and takes it back when the module is unmounted.
/// </summary>
public class ShieldModuleLinker : DamageableModuleLinker
{
    public MeshRenderer? energyShieldMeshRenderer;

    public override void OnModuleMounted(Module module)
    {
        base.OnModuleMounted(module);
        var controller = module != null ? module.GetComponent<EnergyShieldController>() : null;
        if (controller != null) controller.EnergyShieldMeshRenderer = energyShieldMeshRenderer;
    }

    public override void OnModuleUnmounted(Module module)
    {
        base.OnModuleUnmounted(module);
        var controller = module != null ? module.GetComponent<EnergyShieldController>() : null;
        if (controller != null) controller.EnergyShieldMeshRenderer = null;
    }
}
