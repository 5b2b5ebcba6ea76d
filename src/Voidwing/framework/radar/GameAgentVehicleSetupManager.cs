/*
 * Reacts to a vehicle's enter and exit events, which Awake subscribes to after collecting the
 * signatures and selectors beneath this object. Entry first captures the original team and label,
 * then pushes the agent's values through UpdateTrackables and UpdateTargetSelectors. Exit calls
 * the same two methods with null, which makes them use the captured values. The public events fire
 * last, so their listeners see the updated state.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Keeps a vehicle's radar signatures and target selectors in line with its occupant: on entry the signatures take
/// the occupant's team (and the root one its label) and the selectors target the occupant team's hostiles; on exit
/// the signatures go back to their pre-occupancy team and label. Selectors keep the last occupant's hostiles.
/// </summary>
public class GameAgentVehicleSetupManager : Component
{
    public Vehicle? vehicle;

    public GameEvent onPlayerEnteredVehicle = new();
    public GameEvent onAIEnteredVehicle = new();
    public GameEvent onVehicleExited = new();

    public Trackable[] trackables = Array.Empty<Trackable>();
    public TargetSelector[] targetSelectors = Array.Empty<TargetSelector>();
    public Trackable? rootTrackable;
    public bool overrideRootTrackableLabel = true;
    public string labelKey = "Label";
    public string originalLabel = "";
    public Team? originalTeam;
    public bool dataInitialized;

    /// <summary>
    /// Kept in fields so that OnDestroy removes the same delegates that Awake added.
    /// </summary>
    private readonly Action<GameAgent> entered;
    private readonly Action<GameAgent> exited;

    public GameAgentVehicleSetupManager()
    {
        entered = OnVehicleEntered;
        exited = OnVehicleExited;
    }

    public override void Reset()
    {
        vehicle = GetComponent<Vehicle>();
    }

    protected override void Awake()
    {
        vehicle ??= GetComponent<Vehicle>();
        // Collected once here; the update methods work on these arrays and do not search again.
        trackables = GetComponentsInChildren<Trackable>().ToArray();
        rootTrackable = GetComponent<Trackable>();
        targetSelectors = GetComponentsInChildren<TargetSelector>().ToArray();
        if (vehicle == null)
        {
            Log.Warning("GameAgentVehicleSetupManager on '" + Name + "' has no vehicle to watch.");
            return;
        }
        vehicle.onGameAgentEntered.AddListener(entered);
        vehicle.onGameAgentExited.AddListener(exited);
    }

    protected override void Start() { }

    protected override void OnDestroy()
    {
        if (vehicle == null) return;
        vehicle.onGameAgentEntered.RemoveListener(entered);
        vehicle.onGameAgentExited.RemoveListener(exited);
    }

    public virtual void UpdateTrackables(GameAgent? agent)
    {
        // A null agent means unoccupied. If no original team was captured, the signatures are set
        // to no team.
        var team = agent != null ? agent.Team : originalTeam;
        for (int i = 0; i < trackables.Length; i++)
            if (trackables[i].IsAlive()) trackables[i].Team = team;

        string label = agent != null ? agent.Label : originalLabel;
        if (!overrideRootTrackableLabel || !rootTrackable.IsAlive()) return;
        // The label is written only to an existing variable that holds its own value; a linked one
        // is left alone.
        if (!rootTrackable!.TryGetVariable(labelKey, out var variable) || variable.IsLinkedVariable) return;
        variable.stringValue = label;
        if (variable.VariableType == LinkableVariableType.Object) variable.objectValue = label;
    }

    /// <summary>Selectors share the team's own hostile-team list.</summary>
    public virtual void UpdateTargetSelectors(GameAgent? agent)
    {
        // Without an agent the captured team supplies the hostiles; the selectors keep their
        // present list only if the resulting team is null.
        var team = agent != null ? agent.Team : originalTeam;
        if (team == null) return;
        for (int i = 0; i < targetSelectors.Length; i++)
            if (targetSelectors[i].IsAlive()) targetSelectors[i].selectableTeams = team.HostileTeams;
    }

    public virtual void OnVehicleEntered(GameAgent agent)
    {
        // Must come before UpdateTrackables, which overwrites the team and label being captured.
        CaptureOriginalData();
        UpdateTrackables(agent);
        UpdateTargetSelectors(agent);
        // A null agent has by now restored the original values, but raises neither entry event.
        if (agent == null) return;
        if (agent.IsPlayer) onPlayerEnteredVehicle.Invoke();
        else onAIEnteredVehicle.Invoke();
    }

    public virtual void OnVehicleExited(GameAgent agent)
    {
        UpdateTrackables(null);
        UpdateTargetSelectors(null);
        onVehicleExited.Invoke();
    }

    private void CaptureOriginalData()
    {
        if (dataInitialized) return;
        // Set before the early return, so capture is tried once only. If a second agent enters
        // without an exit between, the first agent's team is not mistaken for the original.
        dataInitialized = true;
        if (trackables.Length == 0 || trackables[0] == null) return;
        // The first trackable speaks for the whole vehicle: on exit its team goes to every live
        // signature.
        originalTeam = trackables[0].Team;
        if (trackables[0].TryGetVariable(labelKey, out var variable)) originalLabel = variable.StringValue;
    }
}
