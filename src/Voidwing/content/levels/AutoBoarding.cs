using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The pilot's input on foot for unattended runs (autoplay, scripted flight): it turns the walking pilot toward the
/// nearest ship it may board, walks there, waits <see cref="boardingPause"/> once the ship is in reach (so the prompt
/// is seen) and boards it, as the enter key would. It takes only vehicles that walk and can dock.
/// </summary>
public sealed class AutoBoarding : VehicleInput
{
    public GameAgent? agent;
    public float boardingPause = 0.5f;

    private readonly List<VehicleEnterExitManager> docks = new();
    private FirstPersonCharacterController? walker;
    private VehicleEnterExitManager? own;
    private VehicleEnterExitManager? target;
    private double inReachSince = -1;

    /// <summary>Ships this pilot has boarded.</summary>
    public int Boardings { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        agent ??= GetComponentInParent<GameAgent>();
    }

    public override void SetVehicle(Vehicle? v)
    {
        walker?.SetMovementInputs(0f, 0f, 0f);
        walker = null;
        own = null;
        target = null;
        inReachSince = -1;
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        if (!base.Initialize(v)) return false;
        walker = v.GetComponent<FirstPersonCharacterController>();
        own = v.GetComponentInChildren<VehicleEnterExitManager>();
        if (walker == null || own == null)
        {
            ReportMissingComponent(walker == null ? nameof(FirstPersonCharacterController) : nameof(VehicleEnterExitManager));
            walker = null;
            own = null;
            return false;
        }
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        if (!walker.IsAlive() || !own.IsAlive()) return;
        var body = walker!.Transform;
        if (own!.EnterableVehicles.Count > 0)
        {
            walker.SetMovementInputs(0f, 0f, 0f);
            if (inReachSince < 0) inReachSince = Time.TimeAsDouble;
            if (Time.TimeAsDouble - inReachSince < boardingPause) return;
            inReachSince = -1;
            var ship = own.EnterableVehicles[0].Vehicle;
            var dock = own;
            dock.EnterParent(0);
            Boardings++;
            // Entering hands this input its next vehicle (or none).
            if (agent.IsAlive()) agent!.EnterVehicle(ship);
            return;
        }
        inReachSince = -1;
        if (!target.IsAlive() || !target!.IsActiveAndEnabled) target = Nearest(own, body.Position);
        if (target == null)
        {
            walker.SetMovementInputs(0f, 0f, 0f);
            return;
        }
        Vector3 to = target.Transform.Position - body.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-4f) body.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(to));
        walker.SetMovementInputs(0f, 0f, 1f);
    }

    private VehicleEnterExitManager? Nearest(VehicleEnterExitManager self, Vector3 from)
    {
        docks.Clear();
        Engine.Scenes.ActiveScene?.FindComponents(docks);
        VehicleEnterExitManager? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < docks.Count; i++)
        {
            var dock = docks[i];
            if (dock == self || !dock.IsActiveAndEnabled || dock.Vehicle == null || !self.CanEnter(dock)) continue;
            float d = Vector3.DistanceSquared(dock.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = dock;
            }
        }
        docks.Clear();
        return best;
    }
}
