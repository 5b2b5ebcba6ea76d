/*
 * Offers a module to the child overrides that Awake collects, in list order, and falls back to the
 * module's own label and description when none shows it.
 */
using Kelm.Corvane;

/// <summary>A statistics display for modules; its overrides among its children show what they know about.</summary>
public class ModuleStatsController : StatsController
{
    public List<ModuleStatsOverrideController> moduleStatsOverrideControllers = new();
    public List<Module> modulesList = new();

    /// <summary>The modules to compare; every override is told.</summary>
    public List<Module> ModulesList
    {
        set
        {
            // Null becomes an empty list, so overrides are not handed null here.
            modulesList = value ?? new List<Module>();
            for (int i = 0; i < moduleStatsOverrideControllers.Count; i++) moduleStatsOverrideControllers[i].OnModulesListUpdated(modulesList);
        }
    }

    protected override void Awake()
    {
        // Replaces the list's earlier contents; modules set before this are not sent again to the
        // overrides found here.
        moduleStatsOverrideControllers = GetComponentsInChildren<ModuleStatsOverrideController>(true);
        for (int i = 0; i < moduleStatsOverrideControllers.Count; i++) moduleStatsOverrideControllers[i].statsController = this;
    }

    public virtual void ShowStats(Module module)
    {
        ClearStatsInstances();
        for (int i = 0; i < moduleStatsOverrideControllers.Count; i++)
        {
            // The first override to return true ends the search, skipping the default text.
            if (moduleStatsOverrideControllers[i].ShowStats(module)) return;
        }
        LabelText = module.Label;
        DescriptionText = module.Description;
    }
}
