using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>The player's keys for the weapons' target selector: next, previous, nearest and front target.</summary>
public class PlayerWeaponTargetSelectorInput : VehicleInput
{
    // The keys that carry the greater-than and less-than signs.
    public CustomInput nextTargetInput = new("Target Selection", "Next", KeyCode.Period);
    public CustomInput previousTargetInput = new("Target Selection", "Previous", KeyCode.Comma);
    public CustomInput nearestTargetInput = new("Target Selection", "Nearest", KeyCode.N);
    public CustomInput frontTargetInput = new("Target Selection", "Front", KeyCode.M);

    /// <summary>The current vehicle's weapons target selector; none until initialised against a vehicle that has one.</summary>
    public TargetSelector? weaponTargetSelector;

    public override void SetVehicle(Vehicle? v)
    {
        weaponTargetSelector = null;
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        if (!base.Initialize(v)) return false;
        var weapons = v.GetComponentInChildren<Weapons>();
        if (weapons == null)
        {
            ReportMissingComponent(nameof(Weapons));
            return false;
        }
        weaponTargetSelector = weapons.WeaponsTargetSelector;
        if (!weaponTargetSelector.IsAlive())
        {
            weaponTargetSelector = null;
            ReportMissingComponent(nameof(TargetSelector));
            return false;
        }
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        if (!weaponTargetSelector.IsAlive()) return;
        if (nextTargetInput != null && nextTargetInput.Down()) weaponTargetSelector!.Cycle(true);
        if (previousTargetInput != null && previousTargetInput.Down()) weaponTargetSelector!.Cycle(false);
        if (nearestTargetInput != null && nearestTargetInput.Down()) weaponTargetSelector!.SelectNearest();
        if (frontTargetInput != null && frontTargetInput.Down()) weaponTargetSelector!.SelectFront();
    }
}
