using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The player's trigger bindings: each input pressed or released this frame starts or stops its trigger index on
/// the current vehicle's <see cref="TriggerablesManager"/>. Buttons of the user interface use
/// <see cref="TriggerDown"/> and <see cref="TriggerUp"/>. Whenever the input may not run, or it leaves a vehicle,
/// every trigger it could have held is released.
/// </summary>
public class PlayerTriggerablesInput : VehicleInput
{
    public List<TriggerInput> triggerInputs = new();

    /// <summary>The manager of the current vehicle; none until initialised against a vehicle that has one.</summary>
    public TriggerablesManager? triggerablesManager;

    public override void SetVehicle(Vehicle? v)
    {
        ReleaseAll();
        triggerablesManager = null;
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        if (!base.Initialize(v)) return false;
        var manager = v.GetComponentInChildren<TriggerablesManager>();
        if (manager == null)
        {
            ReportMissingComponent(nameof(TriggerablesManager));
            return false;
        }
        triggerablesManager = manager;
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        for (int i = 0; i < triggerInputs.Count; i++)
        {
            var binding = triggerInputs[i];
            var input = binding?.inputSettings;
            if (input == null) continue;
            if (input.Down()) TriggerDown(binding!.triggerIndex);
            if (input.Up()) TriggerUp(binding!.triggerIndex);
        }
    }

    public void TriggerDown(int triggerIndex)
    {
        if (initialized && triggerablesManager.IsAlive()) triggerablesManager!.StartTriggeringAtIndex(triggerIndex);
    }

    public void TriggerUp(int triggerIndex)
    {
        if (initialized && triggerablesManager.IsAlive()) triggerablesManager!.StopTriggeringAtIndex(triggerIndex);
    }

    public override void DisableInput()
    {
        base.DisableInput();
        ReleaseAll();
    }

    public override void OnInputUpdateFailed()
    {
        base.OnInputUpdateFailed();
        ReleaseAll();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ReleaseAll();
    }

    private void ReleaseAll()
    {
        if (triggerablesManager.IsAlive()) triggerablesManager!.StopTriggeringAll();
    }
}
