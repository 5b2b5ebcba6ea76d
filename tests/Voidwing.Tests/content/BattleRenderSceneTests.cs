/*
 * Runs the showcase battle headless and follows one ship through its loss and return. Listeners
 * are attached to each spawn after the first frame, then the scene is stepped until a ship has
 * gone down and a particle burst has been seen. The first spawn destroyed becomes the subject of
 * the later checks, which wait for the same vehicle to come back. The log is captured from before
 * setup, so an error at any stage fails the test.
 */
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class BattleRenderSceneTests
{
    [Fact]
    public void The_render_battle_fights_in_two_teams_with_trails_and_explosions_follows_the_player_in_the_hud_and_brings_the_destroyed_back()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        GameSetup.Configure(host.Engine);
        host.LoadScene(ShowcaseScenes.BattleBench(host.Engine));
        host.StepFrame();

        var spawns = host.Engine.Scenes.FindComponents<PilotedVehicleSpawn>();
        Assert.Equal(BattleRenderScene.ShipCount, spawns.Count);
        Assert.All(spawns, s => Assert.True(s.Vehicle!.SceneObject.ActiveInHierarchy && s.Pilot!.IsInVehicle));
        var teams = spawns.GroupBy(s => s.Vehicle!.GetComponent<Trackable>()!.team!.Name).ToDictionary(g => g.Key, g => g.Count());
        // The array comparison fixes the number of teams as well as their size: a third team, or
        // an uneven split, fails it.
        Assert.Equal(new[] { BattleRenderScene.ShipCount / 2, BattleRenderScene.ShipCount / 2 }, teams.Values.ToArray());

        var agents = GameAgentManager.Instance!;
        Assert.True(agents.FocusedGameAgent!.IsPlayer);
        Assert.Same(spawns[0].Vehicle, agents.FocusedGameAgent.Vehicle);

        int hits = 0;
        foreach (var s in spawns)
            foreach (var d in s.Vehicle!.SceneObject.GetComponentsInChildren<Damageable>(includeInactive: true))
                d.onDamaged.AddListener((_, _, _, _) => hits++);
        PilotedVehicleSpawn? downed = null;
        var wreck = System.Numerics.Vector3.Zero;
        foreach (var s in spawns)
        {
            var spawn = s;
            spawn.onDestroyed.AddListener(() =>
            {
                // Later losses are ignored, so downed and wreck keep describing the same ship. The
                // position is taken inside the event because the vehicle is reused and will have
                // moved by the time it is compared.
                if (downed != null) return;
                downed = spawn;
                wreck = spawn.Vehicle!.Transform.Position;
            });
        }

        var world = RenderWorld.Of(host.Engine);
        bool explosion = false;
        Assert.True(host.StepUntil(() =>
        {
            // The flag is sticky: the burst and the loss need not be seen on the same frame, only
            // both within 2400 frames.
            explosion |= world.Renderers.OfType<Voidwing.Platform.ParticleSystem>().Any(p => p.IsActiveAndEnabled && p.ParticleCount > 0);
            return downed != null && explosion;
        }, 60 * 40), "no ship was destroyed in 40 s");
        Assert.True(hits > 10, "hits: " + hits);
        // Every ship draws its engine trail; flying ships' trails have points.
        var trails = host.Engine.Scenes.FindComponents<TrailRenderer>(includeInactive: true).Where(t => t.SceneObject.Name == "EngineTrail").ToList();
        Assert.Equal(BattleRenderScene.ShipCount, trails.Count);
        Assert.True(trails.Count(t => t.PositionCount > 2) > BattleRenderScene.ShipCount / 2);

        // The destroyed ship comes back repaired somewhere else after the delay.
        var ship = downed!.Vehicle!;
        Assert.True(host.StepUntil(() => ship.SceneObject.ActiveInHierarchy && !ship.Destroyed, 60 * 5), "the destroyed ship did not come back");
        Assert.NotEqual(wreck, ship.Transform.Position);
        foreach (var d in ship.SceneObject.GetComponentsInChildren<Damageable>()) Assert.Equal(d.HealthCapacity, d.CurrentHealth);
        Assert.True(downed.Pilot!.IsInVehicle && !downed.Pilot.IsDead);
        Assert.Empty(log.Errors);
    }
}
