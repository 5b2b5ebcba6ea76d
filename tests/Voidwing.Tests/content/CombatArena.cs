using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Kelm.Pooling;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// A bare scene with the level's scene managers (pools, trackables, rumbles, agents) on a game-configured engine, so
/// tests can place the real ship templates where they want them. Deterministic physics, 60 frames per second.
/// </summary>
internal sealed class CombatArena : IDisposable
{
    public const float Frame = 1f / 60f;

    public HeadlessHost Host { get; }
    public LevelAssets Assets { get; }
    public CombatAssets Combat => Assets.Combat;

    public CombatArena()
    {
        ShopStaticController.ResetStatics();
        Host = new HeadlessHost { FrameTime = Frame };
        Host.Engine.Physics.Deterministic = true;
        Host.Engine.Physics.Gravity = Vector3.Zero;
        GameSetup.Configure(Host.Engine);
        Assets = Host.Engine.Services.Get<LevelAssets>()!;
        Host.Engine.Scenes.AddToBuildList(new SceneDefinition("Arena", scene =>
        {
            scene.CreateObject("GameAgentManager").AddComponent<GameAgentManager>();
            scene.CreateObject("PoolManager").AddComponent<PoolManager>();
            scene.CreateObject("TrackableSceneManager").AddComponent<TrackableSceneManager>();
            scene.CreateObject("RumbleManager").AddComponent<KovRumbleManager>();
        }));
        Host.LoadScene(Host.Engine.Scenes.IndexOf("Arena"));
        Host.StepFrame();
    }

    /// <summary>A copy of the template at the pose, held still (no throttle), after one frame.</summary>
    public ShipCombatParts Spawn(Template template, Vector3 position, float yaw = 0f)
    {
        var ship = Host.Engine.Instantiate(template, position, QuaternionMath.Euler(0f, yaw, 0f), null);
        ship.GetComponent<VehicleEngines3D>()!.SetMovementInputs(Vector3.Zero);
        Host.StepFrame();
        return ship.GetComponent<ShipCombatParts>()!;
    }

    public ShipCombatParts SpawnPlayer(int catalogueIndex = 0) => Spawn(Assets.Ships[catalogueIndex].Template, Vector3.Zero);

    public ShipCombatParts SpawnEnemy(EnemyKind kind, Vector3 position, float yaw = 180f) => Spawn(Combat.EnemyShip(kind), position, yaw);

    /// <summary>Active pooled copies of the template.</summary>
    public int ActiveCopies(Template template)
    {
        var pool = PoolManager.Instance!.ObjectPools.FirstOrDefault(p => p.Template == template);
        return pool == null ? 0 : pool.ObjectList.Count(o => o.CachedSceneObject.ActiveSelf);
    }

    public int PooledCopies(Template template)
        => PoolManager.Instance!.ObjectPools.FirstOrDefault(p => p.Template == template)?.ObjectList.Count ?? 0;

    public void Dispose()
    {
        Host.Dispose();
        ShopStaticController.ResetStatics();
    }
}
