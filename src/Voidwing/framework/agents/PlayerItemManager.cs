using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The catalogue of vehicles and module templates that saved loadouts refer to by list index.
/// Each vehicle entry is a template whose root carries a <see cref="Vehicle"/>; each module entry a template whose
/// root carries a <see cref="Module"/>. Empty entries are allowed.
/// </summary>
public class PlayerItemManager : Component
{
    public List<Template?> vehicles = new();
    public List<Template?> moduleTemplates = new();
}
