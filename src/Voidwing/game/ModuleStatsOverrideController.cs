using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>Shows the statistics of some modules in place of the display's default label and description.</summary>
public class ModuleStatsOverrideController : Component
{
    public ModuleType? moduleType;
    public ModuleStatsController? statsController;

    public virtual void OnModulesListUpdated(List<Module> modules) { }

    /// <summary>True when this override showed the module's statistics.</summary>
    public virtual bool ShowStats(Module module) => false;
}
