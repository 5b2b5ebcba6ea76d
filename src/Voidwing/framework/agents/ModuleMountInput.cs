/*
 * Turns input presses into module changes on the occupied vehicle. Initialize stores the vehicle
 * once the base accepts it, and InputUpdate polls the cycle inputs, then the direct selections.
 * Each press goes through ForEachMatching, which acts on the mounts Matches accepts.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Lets the player cycle, or pick directly, the module mounted on every mount of the occupied vehicle whose
/// identifier is <see cref="moduleMountID"/>.
/// </summary>
public class ModuleMountInput : VehicleInput
{
    public string moduleMountID = "";
    public CustomInput cycleForwardInput = new();
    public CustomInput cycleBackwardInput = new();
    public List<ModuleSelectionInput> moduleSelectionInputs = new();
    public Vehicle? vehicle;

    public override bool Initialize(Vehicle v)
    {
        if (!base.Initialize(v)) return false;
        vehicle = v;
        return true;
    }

    public override void SetVehicle(Vehicle? v)
    {
        // Handles null only; a new vehicle reaches this field through Initialize.
        if (v == null) vehicle = null;
        base.SetVehicle(v);
    }

    public override void InputUpdate()
    {
        if (!vehicle.IsAlive()) return;
        var mounts = vehicle!.ModuleMounts;

        for (int i = 0; i < mounts.Count; i++)
        {
            if (Matches(mounts[i])) Log.Info("Found module");
        }

        // The cycle callbacks ignore the 0. With both inputs down, forward runs before backward.
        if (cycleForwardInput != null && cycleForwardInput.Down()) ForEachMatching(mounts, static (m, _) => m.Cycle(true), 0);
        if (cycleBackwardInput != null && cycleBackwardInput.Down()) ForEachMatching(mounts, static (m, _) => m.Cycle(false), 0);

        if (moduleSelectionInputs == null) return;
        for (int s = 0; s < moduleSelectionInputs.Count; s++)
        {
            var selection = moduleSelectionInputs[s];
            if (selection?.input == null || !selection.input.Down()) continue;
            // Passing the index as an argument keeps the lambda capture-free: moduleIndex 2 calls
            // MountModule(2) on each matching mount.
            ForEachMatching(mounts, static (m, index) => m.MountModule(index), selection.moduleIndex);
        }
    }

    /// <summary>
    /// The liveness test must come first, as it guards the ID read. Ordinal comparison is
    /// case-sensitive.
    /// </summary>
    private bool Matches(ModuleMount? mount) => mount.IsAlive() && string.Equals(mount!.ID, moduleMountID, StringComparison.Ordinal);

    private void ForEachMatching(List<ModuleMount> mounts, Action<ModuleMount, int> action, int argument)
    {
        for (int i = 0; i < mounts.Count; i++)
        {
            if (Matches(mounts[i])) action(mounts[i], argument);
        }
    }
}
