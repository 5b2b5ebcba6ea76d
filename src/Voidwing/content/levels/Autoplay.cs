using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Puts the enemies' computer pilot on the player's agent and takes the ship away from the touch and keyboard
/// controls: the controls refuse every vehicle, so they neither steer, throttle nor fire it.
/// </summary>
public static class Autoplay
{
    /// <summary>Applies autoplay to the player's pilot object (before it is attached) when the engine asks for it.</summary>
    public static BehaviourSelector? ApplyIfEnabled(Engine engine, SceneObject pilot, MobileSpacefighterControls controls)
    {
        var settings = engine.Services.Get<AutoplaySettings>();
        return settings == null ? null : Apply(pilot, controls, settings.Skill);
    }

    public static BehaviourSelector Apply(SceneObject pilot, MobileSpacefighterControls controls, PilotSkill skill)
    {
        // No vehicle class is compatible: the controls never initialise on a ship.
        controls.specifyCompatibleVehicleClasses = true;
        controls.compatibleVehicleClasses.Clear();
        controls.initializeThrottleToVehicle = false;
        var keyboard = controls.GetComponent<KeyboardFlightControls>();
        if (keyboard != null) keyboard.Enabled = false;
        return EnemyPilotTemplate.AddComputerPilot(pilot, skill);
    }
}
