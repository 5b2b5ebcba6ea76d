/*
 * Follows a PilotedVehicleSpawn through its life: creating a pilot and a vehicle, spawning them,
 * noticing the destruction and spawning again. Creation happens once and places or adopts both
 * objects; the first Spawn then merely presents them, and a later one resets or revives the same
 * pair instead of making new copies. The Host helper prepares a spawn with two templates, lets a
 * test change it and steps one frame, so that creation is over when the test body starts. Counting
 * vehicles and agents in the scene shows whether anything was copied.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class PilotedVehicleSpawnTests
{
    /// <summary>
    /// Away from the origin, and combined with a turned spawn object, so that zero local values on
    /// a copy really mean that it was placed relative to the spawn.
    /// </summary>
    private static readonly Vector3 SpawnPosition = new(5f, 0f, -7f);

    /// <summary>A scene with a rotated spawn object (created before the first frame unless told otherwise).</summary>
    private static HeadlessHost Host(out PilotedVehicleSpawn spawn, Action<PilotedVehicleSpawn, Scene>? configure = null)
    {
        PilotedVehicleSpawn built = null!;
        var host = TestScenes.HostWith(scene =>
        {
            built = new SceneObject("Spawn").AddComponent<PilotedVehicleSpawn>();
            built.Transform.SetPositionAndRotation(SpawnPosition, QuaternionMath.Euler(0f, 45f, 0f));
            built.pilotReference = SpawnKit.PilotTemplate("Pilot");
            built.vehicleReference = SpawnKit.ShipTemplate("Ship", "W", withBody: true);
            // Runs after the defaults are set and before the spawn enters the scene, so a test can
            // replace either reference or switch creation off in time.
            configure?.Invoke(built, scene);
            scene.Add(built.SceneObject);
        });
        // Creation is tied to the start of the component, so the frame has to pass before the
        // pilot and the vehicle can be expected.
        host.StepFrame();
        spawn = built;
        return host;
    }

    [Fact]
    public void Creation_puts_a_pilot_copy_into_a_vehicle_copy_under_the_spawn_once()
    {
        using var host = Host(out var spawn);
        Assert.True(spawn.created);
        Assert.False(spawn.Spawned);
        var pilot = spawn.Pilot!;
        var vehicle = spawn.Vehicle!;
        foreach (var copy in new Component[] { pilot, vehicle })
        {
            Assert.Same(spawn.Transform, copy.Transform.Parent);
            Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, copy.Transform.LocalRotation);
        }
        Assert.Same(vehicle, pilot.Vehicle);

        // Creating again must do nothing, and the first Spawn must take the existing pair: one
        // vehicle and one agent remain in the scene.
        spawn.Create();
        spawn.Spawn();
        Assert.Single(host.Engine.Scenes.FindComponents<Vehicle>());
        Assert.Single(host.Engine.Scenes.FindComponents<GameAgent>());
        Assert.Same(vehicle, spawn.Vehicle);
    }

    [Fact]
    public void Referenced_scene_objects_are_used_themselves_and_the_pilot_stays_out_when_asked()
    {
        GameAgent agent = null!;
        Vehicle ship = null!;
        using var host = Host(out var spawn, (s, scene) =>
        {
            scene.Add((agent = AgentKit.Pilot("ScenePilot")).SceneObject);
            scene.Add((ship = AgentKit.Ship("SceneShip")).SceneObject);
            // With both flags off the references are taken as they are. The null parent below
            // shows that a scene ship is not moved under the spawn either.
            s.instantiatePilot = false;
            s.instantiateVehicle = false;
            s.pilotReference = agent;
            s.vehicleReference = ship;
            s.enterVehicleOnCreated = false;
        });
        Assert.Same(agent, spawn.Pilot);
        Assert.Same(ship, spawn.Vehicle);
        Assert.Null(agent.Vehicle);
        Assert.Null(ship.Transform.Parent);
        Assert.Single(host.Engine.Scenes.FindComponents<Vehicle>());

        ship.Destroy();
        Assert.True(spawn.Destroyed); // the destruction is watched all the same
    }

    /// <summary>
    /// Covers both mismatches between reference and flag. A scene agent with instantiation on is
    /// used itself, with a warning; a template with instantiation off yields no pilot, with another
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(true, true)] // a scene agent cannot be copied: it flies itself
    [InlineData(false, false)] // a template that is not to be copied gives no pilot
    public void A_reference_that_does_not_fit_the_instantiate_flag_is_reported(bool sceneAgent, bool piloted)
    {
        GameAgent agent = null!;
        using var log = Log.Capture();
        using var host = Host(out var spawn, (s, scene) =>
        {
            if (sceneAgent)
            {
                scene.Add((agent = AgentKit.Pilot("ScenePilot")).SceneObject);
                s.pilotReference = agent;
            }
            else s.instantiatePilot = false;
        });
        Assert.Equal(piloted, spawn.Pilot != null);
        if (sceneAgent) Assert.Same(agent, spawn.Pilot);
        // One agent is the scene's own and zero means that the template stayed a template. A copy
        // would raise either number by one.
        Assert.Equal(sceneAgent ? 1 : 0, host.Engine.Scenes.FindComponents<GameAgent>().Count); // nothing was copied
        string expected = sceneAgent ? "Spawn: ScenePilot is already in the scene and cannot be copied; it is used itself."
            : "Spawn: Pilot is a template but is not to be instantiated; nothing is used.";
        Assert.Contains(expected, log.Warnings);
    }

    [Fact]
    public void A_second_spawn_without_destruction_resets_velocities_and_re_enters_the_pilot()
    {
        using var host = Host(out var spawn);
        int spawnedEvents = 0;
        spawn.onSpawned.AddListener(() => spawnedEvents++);
        var entered = new List<Vehicle?>();
        spawn.Pilot!.onEnteredVehicle.AddListener(entered.Add);

        spawn.Spawn();
        // The pilot boarded at creation, before this listener was attached, so an entry in the
        // list could only come from a reset.
        Assert.Empty(entered); // the first spawn does not reset
        var body = spawn.Vehicle!.CachedRigidbody!;
        body.Velocity = new Vector3(1f, 2f, 3f);
        body.AngularVelocity = new Vector3(0f, 1f, 0f);
        // Moved away on purpose: the second spawn stops the ship and seats the pilot again but
        // must leave it at x = 100.
        spawn.Vehicle.Transform.Position = new Vector3(100f, 0f, 0f);

        spawn.Spawn();
        Assert.Equal(2, spawnedEvents);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(new Vehicle?[] { spawn.Vehicle }, entered);
        Assert.True(Vector3.Distance(new Vector3(100f, 0f, 0f), spawn.Vehicle.Transform.Position) < 1e-3f); // not moved
    }

    [Fact]
    public void A_destroyed_ship_is_revived_restored_re_activated_and_piloted_on_the_next_spawn()
    {
        using var host = Host(out var spawn);
        int destroyedEvents = 0;
        spawn.onDestroyed.AddListener(() => destroyedEvents++);
        spawn.Spawn();
        var vehicle = spawn.Vehicle!;
        var pilot = spawn.Pilot!;

        // The killing blow: the vehicle is destroyed and its object deactivated.
        vehicle.Destroy();
        // The test hides the object itself, so that the next spawn has to restore the active state
        // as well as the health.
        vehicle.SceneObject.SetActive(false);
        Assert.True(spawn.Destroyed);
        Assert.Equal(1, destroyedEvents);
        // Only the vehicle was destroyed; the pilot dies because he was on board.
        Assert.True(pilot.IsDead);

        spawn.Spawn();
        Assert.False(spawn.Destroyed);
        Assert.False(vehicle.Destroyed);
        Assert.False(pilot.IsDead);
        Assert.True(vehicle.SceneObject.ActiveInHierarchy);
        Assert.Same(vehicle, pilot.Vehicle);
        // The list must hold the pilot once, so boarding again after the revival must not leave a
        // second entry behind.
        Assert.Equal(new[] { pilot }, vehicle.Occupants);

        // Destroyed again, it is counted again, and kills the revived pilot once.
        vehicle.Destroy();
        // Exactly 2: the spawn must still be listening after the revival, and must not have
        // subscribed a second time, which would give 3.
        Assert.Equal(2, destroyedEvents);
        Assert.True(pilot.IsDead);
    }

    /// <summary>
    /// The first spawn shows a ship that was merely hidden, but leaves a destroyed one hidden.
    /// Revival belongs to the spawns after the first, as the test above shows.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_ship_hidden_after_creation_appears_on_its_first_spawn_unless_destroyed(bool destroyedBeforeSpawn, bool visible)
    {
        using var host = Host(out var spawn);
        spawn.Vehicle!.SceneObject.SetActive(false);
        if (destroyedBeforeSpawn) spawn.Vehicle.Destroy();
        spawn.Spawn();
        Assert.Equal(visible, spawn.Vehicle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reset_before_the_first_spawn_does_nothing_and_nothing_is_created_without_create_on_start()
    {
        using var host = Host(out var spawn, (s, _) => s.createOnStart = false);
        Assert.False(spawn.created);
        Assert.Null(spawn.Vehicle);
        // With nothing created yet, both calls have to return quietly. They must not create the
        // vehicle on demand either, which the empty search at the end confirms.
        spawn.ResetSpawn();
        spawn.FinishSpawn();
        Assert.False(spawn.Spawned);
        Assert.Empty(host.Engine.Scenes.FindComponents<Vehicle>());
    }
}
