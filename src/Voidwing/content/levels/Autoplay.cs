using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Puts the enemies' computer pilot on the player's agent and takes the ship away from the player's controls:
/// every vehicle input of the pilot (touch, desktop flight, triggers, camera) refuses every vehicle, so none of them
/// steers, throttles or fires it, and the keyboard component is disabled. First in its selector comes the carrier's
/// part (<see cref="CarrierPilotingBehaviour"/>: clear of the carrier after each launch, back to it for repairs),
/// which does nothing in levels without a carrier.
/// </summary>
public static class Autoplay
{
    public const string CarrierPilotName = "Carrier";

    /// <summary>Applies autoplay to the player's pilot object (before it is attached) when the engine asks for it.</summary>
    public static BehaviourSelector? ApplyIfEnabled(Engine engine, SceneObject pilot)
    {
        var settings = engine.Services.Get<AutoplaySettings>();
        return settings == null ? null : Apply(pilot, settings.Skill);
    }

    public static BehaviourSelector Apply(SceneObject pilot, PilotSkill skill)
    {
        foreach (var input in pilot.GetComponentsInChildren<VehicleInput>(true))
        {
            // No vehicle class is compatible: the input never initialises on a ship.
            input.specifyCompatibleVehicleClasses = true;
            input.compatibleVehicleClasses.Clear();
            // These two take any vehicle they can drive, whatever its class: switched off instead.
            if (input is PlayerFirstPersonCharacterInput or PlayerVehicleEnterExitInput) input.Enabled = false;
            if (input is MobileSpacefighterControls touch) touch.initializeThrottleToVehicle = false;
        }
        foreach (var keyboard in pilot.GetComponentsInChildren<KeyboardFlightControls>(true)) keyboard.Enabled = false;
        var selector = EnemyPilotTemplate.AddComputerPilot(pilot, skill);
        var carrier = selector.SceneObject.CreateChild(CarrierPilotName).AddComponent<CarrierPilotingBehaviour>();
        foreach (var behaviour in selector.behaviours)
        {
            if (behaviour is ObstacleAvoidanceBehaviour avoid) carrier.avoidance = avoid;
        }
        selector.behaviours.Insert(0, carrier);
        EnemyPilotTemplate.ApplySkill(selector, skill);
        return selector;
    }
}
