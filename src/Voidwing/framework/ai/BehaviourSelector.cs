using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The input of a computer pilot. Each frame it offers control to its behaviours in priority order; the first that
/// accepts becomes the active one and all others are stopped. Behaviours after the winner are not updated that frame.
/// </summary>
public class BehaviourSelector : VehicleInput
{
    public List<AIVehicleBehaviour> behaviours = new();
    public int currentBehaviourIndex = -1;

    protected override void Start()
    {
        base.Start();
        for (int i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.IsAlive() && behaviour.updateEveryFrame)
            {
                Log.Error("Behaviour " + behaviour.SceneObject.Name + " is set to 'Update Every Frame' while managed by a Behaviour Selector. Remove it from the Behaviour Selector's Behaviours list or uncheck this setting in the inspector.");
            }
        }
    }

    /// <summary>Leaving the vehicle, or failing to initialise against one, takes the vehicle from every behaviour too.</summary>
    public override void SetVehicle(Vehicle? v)
    {
        base.SetVehicle(v);
        if (initialized) return;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].IsAlive()) behaviours[i].SetVehicle(null);
        }
    }

    /// <summary>Needs the vehicle's engines; hands the vehicle to every behaviour. Any vehicle class is accepted.</summary>
    public override bool Initialize(Vehicle v)
    {
        if (v.GetComponentInChildren<VehicleEngines3D>() == null)
        {
            ReportMissingComponent(nameof(VehicleEngines3D));
            return false;
        }
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].IsAlive()) behaviours[i].SetVehicle(v);
        }
        ReportInitialized();
        return true;
    }

    /// <summary>Starts the behaviour at the index and stops all others; an index off the list stops them all.</summary>
    public virtual void SetSelection(int index)
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (!behaviour.IsAlive()) continue;
            if (i == index)
            {
                behaviour.StartBehaviour();
                currentBehaviourIndex = index;
            }
            else
            {
                behaviour.StopBehaviour();
            }
        }
    }

    public override void InputUpdate()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (!behaviour.IsAlive() || !behaviour.BehaviourUpdate()) continue;
            if (i != currentBehaviourIndex) SetSelection(i);
            return;
        }
    }
}
