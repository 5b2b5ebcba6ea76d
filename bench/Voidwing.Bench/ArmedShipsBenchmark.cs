/*
 * Measures one engine frame of a gun fight in which the guns are triggered once and left firing.
 * Setup builds a scene of managers, loads it, spawns the player and then the enemies through
 * Spawn, and runs three seconds so that Frame times a fight already under way. The host is shared
 * by all three benchmark methods, and the shop statics are reset both before and after, because
 * they outlive a host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelm.Corvane;
using Kelm.Effects;
using Kelm.Pooling;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// Steady-state cost of one frame of a gun fight: the armed player ship and enemy ships of every kind firing at one
/// another (bolts, hit sparks, shields, trackers, selectors), after warm-up.
/// </summary>
[MemoryDiagnoser]
public class ArmedShipsBenchmark
{
    private HeadlessHost host = null!;

    [Params(3, 12)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ShopStaticController.ResetStatics();
        host = new HeadlessHost { FrameTime = 1f / 60f };
        host.Engine.Physics.Gravity = Vector3.Zero;
        GameSetup.Configure(host.Engine);
        var assets = host.Engine.Services.Get<LevelAssets>()!;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Fight", scene =>
        {
            scene.CreateObject("PoolManager").AddComponent<PoolManager>();
            scene.CreateObject("TrackableSceneManager").AddComponent<TrackableSceneManager>();
            scene.CreateObject("RumbleManager").AddComponent<KovRumbleManager>();
        }));
        host.LoadScene(host.Engine.Scenes.IndexOf("Fight"));
        host.StepFrame();
        var player = Spawn(assets.PlayerShip, Vector3.Zero, 0f);
        player.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        var kinds = Enum.GetValues<EnemyKind>();
        // Enemies stand in a row 12 units apart, 220 ahead of the player and turned to face it:
        // three give x = -12, 0 and 12. The kinds repeat in turn when there are more enemies than
        // kinds.
        for (int i = 0; i < Enemies; i++)
        {
            // Shields keep them alive through the run; they fire back.
            var enemy = Spawn(assets.Combat.EnemyShip(kinds[i % kinds.Length]), new Vector3((i - Enemies / 2) * 12f, 0f, 220f), 180f);
            enemy.hull!.isDamageable = false;
            enemy.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        }
        player.hull!.isDamageable = false;
        host.StepSeconds(3f);
    }

    private ShipCombatParts Spawn(Template template, Vector3 position, float yaw)
    {
        var ship = host.Engine.Instantiate(template, position, QuaternionMath.Euler(0f, yaw, 0f), null);
        // Zero movement input gives the engines no thrust command, so the fight stays near its
        // starting layout.
        ship.GetComponent<VehicleEngines3D>()!.SetMovementInputs(Vector3.Zero);
        return ship.GetComponent<ShipCombatParts>()!;
    }

    [Benchmark]
    public void Frame() => host.StepFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        ShopStaticController.ResetStatics();
    }
}
