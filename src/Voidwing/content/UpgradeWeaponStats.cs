using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Shows the weapon statistics of the chosen ship (the first catalogue ship until one is chosen) on the upgrade
/// screen each time the screen is shown: the weapon modules are compared with each other and the first is shown.
/// The display is hidden while the ship carries no weapon module.
/// </summary>
public class UpgradeWeaponStats : Component
{
    public ModuleStatsController? display;

    /// <summary>The ship shown while none is chosen.</summary>
    public Template? fallbackShip;

    private readonly List<Module> modules = new();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (display == null) return;
        var ship = ShopStaticController.selectedVehicles ?? fallbackShip;
        var weaponModules = new List<Module>();
        if (ship != null)
        {
            modules.Clear();
            ship.Prototype.GetComponentsInChildren(modules, true);
            for (int i = 0; i < modules.Count; i++)
            {
                if (modules[i].SceneObject.GetComponentInChildren<Weapon>(true) != null) weaponModules.Add(modules[i]);
            }
        }
        // Shown first: the display collects its overrides when it first becomes active.
        display.SetActivated(weaponModules.Count > 0);
        if (weaponModules.Count == 0) return;
        display.ModulesList = weaponModules;
        display.ShowStats(weaponModules[0]);
        // Lines stack downwards in the order they were filled in.
        int shown = 0;
        for (int i = 0; i < display.statsInstances.Count; i++)
        {
            var line = display.statsInstances[i];
            if (!line.SceneObject.ActiveSelf || line.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = new Vector2(0f, -UpgradePanel.StatsLineHeight * 0.5f - UpgradePanel.StatsLineSpacing * shown++);
        }
    }
}
