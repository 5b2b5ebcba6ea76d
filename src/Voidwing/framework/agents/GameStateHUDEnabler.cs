using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Switches a vehicle's HUD on in its HUD-active game states and off in every other state.</summary>
public class GameStateHUDEnabler : Component
{
    /// <summary>The HUD found under the vehicle set last.</summary>
    public IActivatableHUD? hudManager;

    public List<GameState> HUDActiveGameStates = new();

    private readonly GameStateSubscription subscription;

    public GameStateHUDEnabler()
    {
        subscription = new GameStateSubscription(OnEnteredGameState);
    }

    protected override void Awake() => subscription.Refresh();

    protected override void Start() => subscription.Refresh();

    /// <summary>Catches a manager that appears later or replaces the one subscribed to.</summary>
    protected override void Update() => subscription.Refresh();

    protected override void OnDestroy() => subscription.Release();

    /// <summary>Takes the first HUD under the vehicle and brings it to the current state.</summary>
    public virtual void SetVehicle(Vehicle? vehicle)
    {
        hudManager = vehicle.IsAlive() ? vehicle!.GetComponentInChildren<IActivatableHUD>() : null;
        var state = subscription.Manager?.CurrentGameState;
        if (state != null) OnEnteredGameState(state);
    }

    public virtual void ClearReferences() => hudManager = null;

    public virtual void OnEnteredGameState(GameState state)
    {
        if (hudManager == null) return;
        if (hudManager is Component c && !c.IsAlive()) return;
        if (HUDActiveGameStates.Contains(state)) hudManager.ActivateHUD();
        else hudManager.DeactivateHUD();
    }
}
