using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>Helpers that play a level's enemies down the way weapons would: through their hull damageables.</summary>
internal static class LevelKit
{
    public static LevelController Level(HeadlessHost host)
        => host.Engine.Scenes.Find(LevelController.LevelObjectName)!.GetComponent<LevelController>()!;

    /// <summary>The spawns of every wave of the level, in wave order.</summary>
    public static List<PilotedVehicleSpawn> Spawns(LevelController level)
        => level.Waves!.waveControllers.SelectMany(w => w.spawners).ToList();

    /// <summary>True when the member has warped in and its ship is up.</summary>
    public static bool Arrived(PilotedVehicleSpawn spawn)
        => spawn.Spawned && spawn.Vehicle is { } v && !v.Destroyed && v.SceneObject.ActiveInHierarchy
           && (spawn is not SpaceshipWarpSpawn warp || !warp.IsWarping);

    /// <summary>Damages every hull damageable of the ship past its health.</summary>
    public static void DestroyShip(Vehicle ship)
    {
        foreach (var part in ship.SceneObject.GetComponentsInChildren<Damageable>())
        {
            if (!part.Destroyed) part.Damage(part.CurrentHealth + 1000f, ship.Transform.Position, null, null);
        }
    }

    /// <summary>Destroys the ships that have arrived; returns how many.</summary>
    public static int DestroyArrived(LevelController level)
    {
        int n = 0;
        foreach (var spawn in Spawns(level))
        {
            if (!Arrived(spawn)) continue;
            DestroyShip(spawn.Vehicle!);
            n++;
        }
        return n;
    }

    /// <summary>Steps the level, destroying each ship as it arrives, until every wave is destroyed.</summary>
    public static bool ClearLevel(HeadlessHost host, LevelController level, float maxSeconds)
    {
        int frames = (int)(maxSeconds / host.FrameTime);
        for (int i = 0; i < frames && !level.Cleared; i++)
        {
            host.StepFrame();
            DestroyArrived(level);
        }
        return level.Cleared;
    }
}
