using Kelm.Corvane;
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// A rumble manager that listens from the vehicle of a game agent (normally the player's): the listener follows
/// the agent from vehicle to vehicle and is cleared while the agent is in none.
/// </summary>
public class KovRumbleManager : RumbleManager
{
    /// <summary>Agent whose vehicle is the listener.</summary>
    public GameAgent? listenerGameAgent;

    /// <summary>Without any listener, pick the first player agent.</summary>
    public bool setFirstPlayerAsListener = true;

    private GameAgent? subscribedAgent;
    private Action<Vehicle?>? enteredVehicleHandler;
    private bool listenerChosen;

    public GameAgent? ListenerGameAgent => listenerGameAgent;

    protected override void OnCreated()
    {
        base.OnCreated();
        ChooseListener();
    }

    /// <summary>Before the first frame: agents made after this manager's creation can still be chosen.</summary>
    protected override void Start()
    {
        base.Start();
        if (!listenerChosen) ChooseListener();
    }

    /// <summary>
    /// Until an agent is chosen, a player agent registered later with the agent manager is adopted before the mix
    /// (a scan of the manager's list, no search of the scene).
    /// </summary>
    protected override void Update()
    {
        if (!listenerChosen && listener == null && listenerGameAgent == null && setFirstPlayerAsListener)
        {
            var agents = GameAgentManager.Instance?.GameAgents;
            if (agents != null)
            {
                for (int i = 0; i < agents.Count; i++)
                {
                    var agent = agents[i];
                    if (agent != null && !agent.IsDestroyed && agent.IsPlayer)
                    {
                        listenerChosen = true;
                        SetListener(agent);
                        break;
                    }
                }
            }
        }
        base.Update();
    }

    /// <summary>Listens from the agent's vehicles: its current one now and each one it enters later. None stops following.</summary>
    public virtual void SetListener(GameAgent? a)
    {
        enteredVehicleHandler ??= SetListener;
        if (subscribedAgent != null) subscribedAgent.onEnteredVehicle.RemoveListener(enteredVehicleHandler);
        subscribedAgent = null;
        listenerGameAgent = a;
        if (a == null) return;
        a.onEnteredVehicle.AddListener(enteredVehicleHandler);
        subscribedAgent = a;
        SetListener(a.IsInVehicle ? a.Vehicle : null);
    }

    /// <summary>Listens from the vehicle's transform, or from nowhere without a vehicle.</summary>
    public virtual void SetListener(Vehicle? v)
    {
        SetListener(v != null && !v.IsDestroyed ? v.Transform : null);
    }

    private void ChooseListener()
    {
        if (listener == null && listenerGameAgent == null && setFirstPlayerAsListener)
        {
            foreach (var agent in Engine.Scenes.FindComponents<GameAgent>())
            {
                if (agent.IsPlayer)
                {
                    listenerGameAgent = agent;
                    break;
                }
            }
        }
        if (listenerGameAgent == null) return;
        listenerChosen = true;
        SetListener(listenerGameAgent);
    }
}
