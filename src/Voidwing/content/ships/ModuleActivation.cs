using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Keeps a module activated while its object is active: a mount shows only its mounted module, so an active module is
/// a mounted one. Weapons fire and missile launchers lock only from an activated module.
/// </summary>
public sealed class ModuleActivation : Component
{
    public Module? module;

    protected override void OnEnable() => module?.SetActivated(true);

    protected override void OnDisable() => module?.SetActivated(false);
}
