/*
 * Starts the level scene headless and checks what it builds and how it behaves in flight: the
 * player's ship with its pilot and camera, the asteroid field, steering, boost, allocation and a
 * scene reload. Each test starts its own host, steps it by frames or seconds, and reads the
 * resulting state from scene objects and engine services. Choices the level depends on, such as
 * the shop's ship or scripted flight, are made before Start or in its before callback. The chosen
 * ship and level live in statics, so they are reset around each test.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// xUnit runs the tests of one collection one after another. Without this, another class in it
/// could change the static ship or level choice while a test here is starting its scene.
/// </summary>
[Collection("statics")]
public class LevelSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them and clears
    /// whatever an earlier class left in the statics.
    /// </summary>
    public LevelSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Runs after a failed assertion too, so a ship chosen by one test cannot reach the next.
    /// </summary>
    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    [Fact]
    public void The_first_catalogue_ship_spawns_as_PlayerVehicle_with_the_focused_pilot_and_the_camera_on_it()
    {
        // Capture begins before the host exists, so warnings raised while the scene loads are
        // caught as well.
        using var log = Log.Capture();
        using var host = LevelHost.Start();
        host.StepFrames(30);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);

        var assets = host.Engine.Services.Get<LevelAssets>()!;
        var ship = LevelHost.PlayerShip(host);
        // Both checks compare references: the ship must come from the very template that the
        // services hold and that loading by name returns.
        Assert.Same(assets.PlayerShip, ship.SourceTemplate);
        Assert.Same(assets.PlayerShip, host.Engine.Templates.Load(PlayerShipTemplate.TemplateName));

        var body = ship.GetComponent<Rigidbody>()!;
        Assert.Equal((false, 1f, 3f, 4f), (body.UseGravity, body.Mass, body.Drag, body.AngularDrag));
        Assert.NotNull(ship.GetComponent<Collider>());
        var engines = ship.GetComponent<VehicleEngines3D>()!;
        // Single fails unless there is exactly one boost handler, and IsType demands exactly
        // ResourceContainer, not a subclass.
        var tank = Assert.IsType<ResourceContainer>(Assert.Single(engines.boostResourceHandlers).resourceContainer);
        Assert.Same(assets.BoostResource, tank.ResourceType);
        Assert.NotNull(ship.GetComponent<TriggerablesManager>());
        var views = ship.GetComponent<CameraTarget>()!.CameraViewTargets;
        // The order counts: chase view first, cockpit view second.
        Assert.Equal(new[] { assets.ChaseView, assets.CockpitView }, views.Select(v => v.cameraView));

        var vehicle = ship.GetComponent<Vehicle>()!;
        var pilot = GameAgentManager.Instance!.FocusedGameAgent!;
        Assert.Equal(LevelScene.PlayerName, pilot.Name);
        Assert.Same(vehicle, pilot.Vehicle);
        // The controls sit under the pilot, not the ship, so they must have been linked to this
        // ship's engines.
        var controls = pilot.GetComponentInChildren<MobileSpacefighterControls>()!;
        Assert.True(controls.Initialized);
        Assert.Same(engines, controls.engines);

        var rig = LevelHost.One<VehicleCamera>(host);
        Assert.Same(vehicle, rig.TargetVehicle);
        Assert.Same(assets.ChaseView, rig.CurrentView);
        Assert.Same(rig, controls.cameraEntity);
        Assert.Same(rig.MainCamera, Camera.Main);
        Assert.NotNull(rig.MainCamera!.GetComponent<StarField>());

        // The ship starts at cruise throttle and the slider shows it.
        Assert.Equal(PlayerShipTemplate.CruiseThrottle, controls.throttleSlider!.Value);
        Assert.Equal(PlayerShipTemplate.CruiseThrottle, engines.MovementInputs.Z);
    }

    [Fact]
    public void The_ship_chosen_in_the_shop_replaces_the_default()
    {
        // A bare ship without collider, camera target or weapons, told apart from the default by
        // its template reference.
        var other = new Template("Interceptor", () =>
        {
            var obj = new SceneObject("Interceptor");
            obj.AddComponent<Rigidbody>();
            obj.AddComponent<VehicleEngines3D>().Reset();
            obj.AddComponent<Vehicle>();
            obj.AddComponent<TriggerablesManager>();
            return obj;
        });
        // Has to come after the constructor's reset, which would wipe it, and before Start, which
        // spawns the ship.
        ShopStaticController.selectedVehicles = other;
        using var host = LevelHost.Start();

        var ship = LevelHost.PlayerShip(host);
        Assert.Same(other, ship.SourceTemplate);
        Assert.Same(ship.GetComponent<Vehicle>(), GameAgentManager.Instance!.FocusedGameAgent!.Vehicle);
    }

    [Fact]
    public void The_asteroid_field_holds_thousands_of_rocks_outside_the_spawn_clearance_all_drawn_instanced()
    {
        using var host = LevelHost.Start();
        var spawner = LevelHost.One<MassObjectSpawner>(host);
        var batcher = LevelHost.One<AsteroidFieldBatcher>(host);
        var rocks = spawner.SpawnedObjects;

        Assert.InRange(rocks.Count, 2000, 5000);
        Assert.All(rocks, r =>
        {
            // Measured to the rock's centre; its size is not taken into account.
            Assert.True(Vector3.Distance(r.Transform.Position, LevelScene.SpawnPosition) >= LevelScene.SpawnClearance);
            Assert.NotNull(r.GetComponent<SphereCollider>());
        });
        // One batch per rock shape, and the instance counts add up to the number of rocks, so no
        // rock is left undrawn.
        Assert.Equal(LevelAssets.RockShapes, batcher.Batches.Count);
        Assert.Equal(rocks.Count, batcher.InstanceCount);
        // Instance i of batch b is copy b + i * shapes, placed where the copy is.
        var batch = batcher.Batches[1];
        // Batch 1, instance 5: with 4 shapes, for example, this would be rock 1 + 5 * 4 = 21.
        var copy = rocks[1 + 5 * LevelAssets.RockShapes].Transform;
        // System.Numerics multiplies row vectors, so the instance's local matrix comes first and
        // the batch's world matrix second. The small tolerance below absorbs float rounding.
        var world = batch.Get(5) * batch.Transform.LocalToWorldMatrix;
        Assert.True(Vector3.Distance(copy.Position, world.Translation) < 1e-2f);

        Assert.Contains(RenderWorld.Of(host.Engine).Lights, l => l.Type == LightType.Directional);
    }

    [Fact]
    public void Flying_with_the_stick_held_moves_and_turns_the_ship_and_the_camera_follows()
    {
        using var host = LevelHost.Start(before: e => GameSetup.EnableScriptedFlight(e, new ScriptedFlightSettings { Stick = new Vector2(0.3f, 0.2f), Boost = false }));
        var ship = LevelHost.PlayerShip(host).Transform;
        var camera = Camera.Main!;
        var startPosition = ship.Position;
        var startForward = ship.Forward;
        var startCamera = camera.Transform.Position;

        host.StepSeconds(4f);

        // Straight-line distance: 150 units in 4 seconds needs an average above 37 units a second,
        // and more along the curved path.
        Assert.True(Vector3.Distance(startPosition, ship.Position) > 150f, "ship at " + ship.Position);
        Assert.True(VectorMath.Angle(startForward, ship.Forward) > 45f, "forward " + ship.Forward);
        // Stick up pitches the nose up; stick right yaws right.
        var controls = LevelHost.One<MobileSpacefighterControls>(host);
        // Nose up is negative pitch, so stick Y 0.2 must give steering X below -0.1, while stick X
        // 0.3 gives steering Y above 0.2.
        var steering = controls.engines!.SteeringInputs;
        Assert.True(steering.X < -0.1f && steering.Y > 0.2f, "steering " + steering);

        Assert.True(Vector3.Distance(startCamera, camera.Transform.Position) > 150f);
        Assert.True(Vector3.Distance(camera.Transform.Position, ship.Position) < 40f, "camera " + camera.Transform.Position + ", ship " + ship.Position);
        // Z is the depth in front of the camera, and X and Y run from 0 to 1 across the view, so
        // the ship must lie within the middle 60 percent both ways.
        var seen = camera.WorldToViewportPoint(ship.Position);
        Assert.True(seen.Z > 0f && seen.X is > 0.2f and < 0.8f && seen.Y is > 0.2f and < 0.8f, "ship in view at " + seen);
    }

    [Fact]
    public void Boost_held_runs_the_tank_dry_then_the_ship_cruises_until_it_refills()
    {
        // The button stays held throughout, so any end to the boost comes from the tank and not
        // from the input.
        using var host = LevelHost.Start(before: e => GameSetup.EnableScriptedFlight(e, new ScriptedFlightSettings { Stick = Vector2.Zero, Boost = true }));
        var ship = LevelHost.PlayerShip(host);
        var engines = ship.GetComponent<VehicleEngines3D>()!;
        var body = ship.GetComponent<Rigidbody>()!;
        var tank = (ResourceContainer)engines.boostResourceHandlers[0].resourceContainer!;

        host.StepSeconds(2f);
        Assert.Equal(1f, engines.BoostInputs.Z);
        Assert.True(body.Velocity.Length() > 200f, "speed " + body.Velocity.Length());

        // StepUntil gives up after 300 frames and the assertion then fails, so a tank that never
        // empties cannot hang the test.
        Assert.True(host.StepUntil(() => tank.IsEmpty, 300));
        // Gives the ship time to slow from over 200 to its cruising band. Boost must still be off
        // at the end of it, though the button is held.
        host.StepSeconds(2f);
        Assert.Equal(0f, engines.BoostInputs.Z);
        Assert.InRange(body.Velocity.Length(), 120f, 150f);

        // The held button boosts again once the tank is full after its pause.
        Assert.True(host.StepUntil(() => engines.BoostInputs.Z == 1f, 300));
    }

    [Fact]
    public void A_level_in_flight_allocates_nothing_per_frame()
    {
        using var host = LevelHost.Start(before: e => GameSetup.EnableScriptedFlight(e));
        // Past the first contact with the enemies, whose bolts and sparks fill their pools once.
        host.StepFrames(360);
        // The lowest of several rounds is taken, so a single late pool growth is forgiven, but
        // garbage made in every round fails.
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(60)));
    }

    [Fact]
    public void Reloading_the_level_spawns_a_fresh_ship_and_the_camera_follows_it()
    {
        using var log = Log.Capture();
        using var host = LevelHost.Start();
        var first = LevelHost.PlayerShip(host);
        host.Engine.Scenes.ReloadActiveScene();
        host.StepFrames(3);

        // Looked up afresh, because the first variable still refers to the ship of the scene
        // before the reload.
        var second = LevelHost.PlayerShip(host);
        Assert.NotSame(first, second);
        Assert.Same(second.GetComponent<Vehicle>(), LevelHost.One<VehicleCamera>(host).TargetVehicle);
        // The manager is reached through a static, so a pilot or ship left over from the old scene
        // would show up here.
        Assert.Same(second.GetComponent<Vehicle>(), GameAgentManager.Instance!.FocusedGameAgent!.Vehicle);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }
}
