using Kelm.Corvane;
using Kelm.Corvane.Space;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Puts the player in command of a capital ship for the level: once the player's fighter is up, a capital ship of
/// the player's side takes its place (same position and heading) and the player's agent goes aboard; the fighter
/// is put away. The player flies it with <see cref="PlayerCapitalShipFlightControls"/> (the fighter's flight inputs
/// refuse it), the camera rig follows it with a <see cref="CapitalShipCameraController"/> instead of the fighter
/// chase camera, and its turrets fight on their own. Under autoplay the computer pilot flies it broadside on with
/// <see cref="CapitalShipCombatBehaviour"/>.
/// </summary>
public sealed class CapitalShipCommand : Component
{
    public Template? shipTemplate;
    public VehicleClass? capitalShipClass;

    /// <summary>The capital ship the player commands, once aboard.</summary>
    public Vehicle? Ship { get; private set; }

    /// <summary>The fighter the player started in, put away on boarding.</summary>
    public Vehicle? Fighter { get; private set; }

    /// <summary>The flight controls added to the player's pilot.</summary>
    public PlayerCapitalShipFlightControls? Controls { get; private set; }

    protected override void Update()
    {
        if (Ship != null) return;
        var agent = GameAgentManager.Instance?.FocusedGameAgent;
        var fighter = agent?.Vehicle;
        if (agent == null || fighter == null || fighter.IsDestroyed) return;
        if (shipTemplate == null || capitalShipClass == null)
        {
            Log.Error(Name + ": no capital ship to command; the level is flown in the fighter.");
            Enabled = false;
            return;
        }
        Board(agent, fighter);
    }

    private void Board(GameAgent agent, Vehicle fighter)
    {
        var copy = Engine.Instantiate(shipTemplate!);
        copy.Transform.SetPositionAndRotation(fighter.Transform.Position, fighter.Transform.Rotation);
        copy.SetActive(true);
        var ship = copy.GetComponent<Vehicle>()!;
        Ship = ship;
        Fighter = fighter;

        var pilot = agent.SceneObject;
        var brain = EnemyPilotTemplate.ComputerPilot(pilot);
        foreach (var input in pilot.GetComponentsInChildren<VehicleInput>(true))
        {
            if (input is MobileSpacefighterControls or PlayerSpaceVehicleFlightControls)
            {
                input.specifyCompatibleVehicleClasses = true;
                input.compatibleVehicleClasses.Remove(capitalShipClass!);
            }
        }
        var controls = pilot.CreateChild("CapitalShipControls").AddComponent<PlayerCapitalShipFlightControls>();
        controls.specifyCompatibleVehicleClasses = true;
        // Under autoplay no player input flies the ship.
        if (brain == null) controls.compatibleVehicleClasses.Add(capitalShipClass!);
        CapitalShipPilotTemplate.TuneLevelling(controls.shipPIDController);
        agent.VehicleInputs.Add(controls);
        Controls = controls;
        if (brain != null) AddBroadside(brain);

        UseCapitalShipCamera();
        agent.EnterVehicle(ship);
        fighter.SceneObject.SetActive(false);
    }

    private static void AddBroadside(BehaviourSelector brain)
    {
        var combat = brain.SceneObject.CreateChild("Broadside").AddComponent<CapitalShipCombatBehaviour>();
        CapitalShipPilotTemplate.Tune(combat);
        brain.behaviours.Insert(0, combat);
    }

    private void UseCapitalShipCamera()
    {
        var rig = Engine.Scenes.FindComponent<VehicleCamera>();
        if (rig == null) return;
        foreach (var controller in rig.CameraControllers)
        {
            if (controller is SpaceFighterCameraController chase)
            {
                chase.specifyCompatibleVehicleClasses = true;
                chase.compatibleVehicleClasses.Remove(capitalShipClass!);
            }
        }
        var capital = rig.SceneObject.AddComponent<CapitalShipCameraController>();
        capital.Reset();
        capital.compatibleVehicleClasses.Add(capitalShipClass!);
        capital.boostFieldOfView = 70f;
        rig.cameraControllers.Add(capital);
        capital.SetCamera(rig);
        capital.ControllerEnabled = rig.cameraControllers[0].ControllerEnabled;
    }
}
