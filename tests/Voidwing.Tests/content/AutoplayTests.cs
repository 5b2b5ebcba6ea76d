/*
 * Starts a headless level with and without AutoplaySettings among the services and checks who
 * steers the player's ship. Without them the test ends early, once it has seen that there is no
 * computer pilot and that the player's controls are initialised. With them it presses keys, axes
 * and a trigger for two seconds, then compares the engines and guns with what the computer pilot's
 * active behaviour asks for. Shop and menu statics are reset around each case, since they would
 * outlive the host.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class AutoplayTests : IDisposable
{
    public AutoplayTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_autoplay_the_computer_pilot_flies_the_players_ship_and_the_keys_and_stick_do_not(bool autoplay)
    {
        using var host = LevelHost.Start(before: e =>
        {
            // The presence of the settings object is the whole switch: no property is set on it.
            if (autoplay) e.Services.Set(new AutoplaySettings());
        });
        var pilot = host.Engine.Scenes.Find(LevelScene.PlayerName)!;
        var agent = pilot.GetComponent<GameAgent>()!;
        var controls = pilot.GetComponentInChildren<MobileSpacefighterControls>()!;
        var ship = LevelHost.PlayerShip(host);
        var brain = EnemyPilotTemplate.ComputerPilot(pilot);
        Assert.Same(ship.GetComponent<Vehicle>(), agent.Vehicle);
        if (!autoplay)
        {
            Assert.Null(brain);
            Assert.True(controls.Initialized);
            return;
        }

        Assert.NotNull(brain);
        Assert.Contains(brain, agent.VehicleInputs);
        Assert.True(brain.Initialized);
        Assert.False(controls.Initialized);
        Assert.False(pilot.GetComponentInChildren<KeyboardFlightControls>()!.Enabled);
        Assert.False(pilot.GetComponentInChildren<PlayerSpaceVehicleFlightControls>()!.Initialized);
        Assert.False(pilot.GetComponentInChildren<PlayerTriggerablesInput>()!.Initialized);
        // Whichever scheme is shown, the player's inputs stay off the ship.
        LevelHost.One<ControlSchemeSelector>(host).Choose(ControlScheme.Desktop);
        host.Script.HoldKey(KeyCode.Mouse0, host.FramesStepped + 1, host.FramesStepped + 200);
        host.Engine.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 1f);

        // Full stick, throttle up and guns held: none of it reaches the ship.
        int now = host.FramesStepped;
        // The keys stay held to frame now + 200, beyond the 120 frames that two seconds take, so
        // they are still down when the checks run.
        host.Script.HoldKey(KeyCode.W, now + 1, now + 200).HoldKey(KeyCode.Space, now + 1, now + 200);
        host.Engine.Input.SetVirtualAxis(controls.pitchAxisName, 1f);
        host.Engine.Input.SetVirtualAxis(controls.yawAxisName, 1f);
        controls.StartTriggeringAtIndex(0);
        host.StepSeconds(2f);
        Assert.False(pilot.GetComponentInChildren<KeyboardFlightControls>()!.Enabled);

        var engines = ship.GetComponent<VehicleEngines3D>()!;
        var triggerables = ship.GetComponent<TriggerablesManager>()!;
        var patrol = brain.SceneObject.GetComponentInChildren<SpaceshipPatrolBehaviour>()!;
        var combat = brain.SceneObject.GetComponentInChildren<SpaceshipCombatBehaviour>()!;
        var attack = brain.SceneObject.GetComponentInChildren<SpaceshipAttackBehaviour>()!;
        // The engines follow the pilot's active behaviour (inside the fight, its attack or evasion) and the guns
        // fire only when the attack fires them.
        AISpaceshipBehaviour flying = (AISpaceshipBehaviour)brain.behaviours[brain.currentBehaviourIndex];
        // If combat is current and attacking, flying becomes the attack behaviour; if combat is
        // current in another state, it becomes the evasion. If patrol is current, flying stays
        // patrol and attacking is false, so the guns must be idle.
        bool attacking = flying == combat && combat.combatState == SpaceshipCombatBehaviour.CombatState.Attacking;
        if (flying == combat) flying = attacking ? attack : combat.evadeBehaviour!;
        // The controller's output is clamped per axis before comparing, so a demand of 1.7 is
        // expected at the engines as 1.
        Assert.Equal(Vector3.Clamp(flying.shipPIDController.GetSteeringControlValues(), -Vector3.One, Vector3.One), engines.SteeringInputs);
        Assert.NotEqual(new Vector3(-1f, 1f, 0f), engines.SteeringInputs);
        Assert.Equal(attacking && attack.primaryWeaponFiring, triggerables.IsTriggering(0));
        Assert.NotNull(patrol.patrolRoute);
    }
}
