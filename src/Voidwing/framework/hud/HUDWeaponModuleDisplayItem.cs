/*
 * Matches each resource item to the weapon's container of the same resource type, then lets the
 * items redraw from it. The matching runs only in DisplayModule, while UpdateDisplay just
 * refreshes the items, so a container that changes later is picked up by calling DisplayModule
 * again.
 */
namespace Kelm.Corvane;

/// <summary>Shows a weapon module and the resources (ammunition, heat) its weapon uses.</summary>
public class HUDWeaponModuleDisplayItem : HUDModuleDisplayItem
{
    public List<UIResourceDisplayItem> resourceDisplayItems = new();
    public bool disableResourceDisplayIfNotFound = true;

    public override bool CanDisplayModule(Module? module) => base.CanDisplayModule(module) && module!.GetComponent<Weapon>() != null;

    public override void DisplayModule(Module? module)
    {
        // A null module or one without a weapon returns before the base call, leaving the previous
        // module on display.
        var weapon = module?.GetComponent<Weapon>();
        if (weapon == null) return;
        base.DisplayModule(module);
        foreach (var item in resourceDisplayItems)
        {
            // An item with no resource type counts as not found.
            var container = item.resourceType != null ? FindContainer(weapon, item.resourceType) : null;
            if (container != null)
            {
                item.toggleObject?.SetActive(true);
                item.Bind(container);
            }
            else if (disableResourceDisplayIfNotFound)
            {
                item.toggleObject?.SetActive(false);
            }
        }
    }

    public override void UpdateDisplay()
    {
        foreach (var item in resourceDisplayItems) item.UpdateDisplay();
    }

    private static ResourceContainerBase? FindContainer(Weapon weapon, ResourceType type)
    {
        foreach (var handler in weapon.resourceHandlers)
        {
            // The first handler with a matching type wins, in list order.
            if (handler.resourceContainer != null && handler.resourceContainer.ResourceType == type) return handler.resourceContainer;
        }
        return null;
    }
}
