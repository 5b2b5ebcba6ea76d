using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>The player's aim controller with real physics: aim assist onto the selected target's lead point.</summary>
[Collection("statics")]
public class ShipAimTests
{
    /// <summary>A cursor stand-in: one image recoloured by the aim controller.</summary>
    private static Image CursorImage(CombatArena arena, ShipCombatParts player)
    {
        var obj = new SceneObject("Cursor");
        var image = obj.AddComponent<Image>();
        image.Color = PlayerShipTemplate.NoAimAssistColor;
        var colors = obj.AddComponent<UIColorManager>();
        colors.images.Add(image);
        colors.preserveAlpha = false;
        arena.Host.Engine.Scenes.ActiveScene!.Add(obj);
        player.aim!.hudCursorColorManager = colors;
        return image;
    }

    private static ShipCombatParts Drifting(CombatArena arena, EnemyKind kind, Vector3 position, Vector3 velocity)
    {
        var enemy = arena.SpawnEnemy(kind, position);
        enemy.SceneObject.GetComponent<VehicleEngines3D>()!.SetEngineActivation(false);
        var body = enemy.SceneObject.GetComponent<Rigidbody>()!;
        body.Drag = 0f;
        body.Velocity = velocity;
        return enemy;
    }

    private static float Angle(Vector3 a, Vector3 b) => VectorMath.Angle(a, b);

    private static bool Near(Color expected, Color actual)
        => MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f && MathF.Abs(expected.B - actual.B) < 1e-3f;

    private static void AssertCursor(bool assisted, Image cursor)
    {
        var expected = assisted ? PlayerShipTemplate.AimAssistColor : PlayerShipTemplate.NoAimAssistColor;
        Assert.True(Near(expected, cursor.Color), "cursor " + cursor.Color + ", expected " + expected);
    }

    private static float Total(ShipCombatParts parts) => parts.hull!.CurrentHealth + (parts.shield?.CurrentHealth ?? 0f);

    // An interceptor crosses the nose 300 m out at 40 m/s. Starting 30 m left its lead point lies inside the assist
    // angle while the guns fire (it passes the nose): the barrels turn onto it, the cursor turns red and the bolts
    // hit. Starting 30 m right the lead lies outside: the barrels keep to the nose, the cursor keeps its colour and
    // every bolt misses.
    [Theory]
    [InlineData(-30f, true)]
    [InlineData(30f, false)]
    public void Aim_assist_takes_over_inside_its_angle_and_not_outside(float startX, bool assisted)
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var cursor = CursorImage(arena, player);
        var enemy = Drifting(arena, EnemyKind.Interceptor, new Vector3(startX, 0f, 300f), new Vector3(40f, 0f, 0f));
        player.targetSelector!.Select(enemy.trackable);
        arena.Host.StepFrame();

        var ship = player.SceneObject.Transform;
        var target = enemy.trackable!;
        Vector3 lead = player.weapons!.GetAverageLeadTargetPosition(target.TrackingBoundsWorldCenter, target.Velocity);
        float leadAngle = Angle(ship.Forward, lead - ship.Position);
        Assert.True(assisted ? leadAngle < PlayerShipTemplate.AimAssistAngle - 1f : leadAngle > PlayerShipTemplate.AimAssistAngle + 1f,
            "lead " + leadAngle + " degrees off the nose");

        float health = Total(enemy);
        player.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        float worstToLead = 0f, worstToNose = 0f;
        for (int frame = 0; frame < 45; frame++)
        {
            arena.Host.StepFrame();
            lead = player.weapons.GetAverageLeadTargetPosition(target.TrackingBoundsWorldCenter, target.Velocity);
            foreach (var unit in player.gunUnits)
            {
                var barrel = unit.spawnPoint!;
                worstToLead = MathF.Max(worstToLead, Angle(barrel.Forward, lead - barrel.Position));
                worstToNose = MathF.Max(worstToNose, Angle(barrel.Forward, ship.Forward));
            }
            AssertCursor(assisted, cursor);
        }
        player.triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepSeconds(1f);

        Assert.True(player.GunShotsFired > 4);
        if (assisted)
        {
            Assert.True(worstToLead < 0.5f, "barrels off the lead by " + worstToLead);
            Assert.True(Total(enemy) < health, "no bolt hit");
        }
        else
        {
            // Unassisted, they converge on the point the aim ray ends at, straight ahead.
            Assert.True(worstToNose < 0.5f, "barrels off the nose by " + worstToNose);
            Assert.Equal(health, Total(enemy));
        }
    }

    // A still target 2 degrees off the nose 800 m out: past the aim-lock range the shop starts with, within it once
    // the aim-assist upgrade has raised it.
    [Theory]
    [InlineData(ShopStaticController.InitialAimLockRange, false)]
    [InlineData(900, true)]
    public void The_aim_lock_upgrade_sets_how_far_aim_assist_reaches(int aimLockRange, bool assisted)
    {
        using var arena = new CombatArena();
        ShopStaticController.aimLockRange = aimLockRange;
        var player = arena.SpawnPlayer();
        var cursor = CursorImage(arena, player);
        var offset = 800f * new Vector3(MathF.Sin(2f * MathF.PI / 180f), 0f, MathF.Cos(2f * MathF.PI / 180f));
        var enemy = Drifting(arena, EnemyKind.Fighter, offset, Vector3.Zero);
        player.targetSelector!.Select(enemy.trackable);
        arena.Host.StepFrames(2);

        Assert.Equal(aimLockRange, player.aim!.aimAssistRange);
        var barrel = player.gunUnits[0].spawnPoint!;
        var toTarget = enemy.trackable!.TrackingBoundsWorldCenter - barrel.Position;
        if (assisted) Assert.True(Angle(barrel.Forward, toTarget) < 0.2f);
        else Assert.True(Angle(barrel.Forward, player.SceneObject.Transform.Forward) < 0.3f);
        AssertCursor(assisted, cursor);
    }

    // The real level: the HUD hands the focused ship's aim controller its cursor and colours, the following camera
    // becomes the aim origin, and an enemy placed where the cursor points turns the reticle red until it moves away.
    [Fact]
    public void In_the_level_the_ship_aims_from_the_camera_along_the_HUD_cursor_which_turns_red_under_assist()
    {
        using var host = LevelHost.Start(scheme: ControlScheme.Desktop);
        host.StepFrames(3);
        var hud = LevelHost.One<LevelHudBinder>(host);
        var parts = LevelHost.PlayerShip(host).GetComponent<ShipCombatParts>()!;
        var aim = parts.aim!;
        Assert.Same(aim, hud.Aim);
        Assert.Same(hud.cursor, aim.cursor);
        Assert.Same(hud.cursorColors, aim.hudCursorColorManager);
        Assert.Same(host.Engine.Scenes.FindComponent<CameraEntity>()!.MainCamera!.Transform, aim.aimOrigin);
        var reticle = hud.cursor!.cursorRectTransform!.GetComponent<Image>()!;

        var ship = parts.SceneObject.Transform;
        var combat = host.Engine.Services.Get<LevelAssets>()!.Combat;
        var enemyObject = host.Engine.Instantiate(combat.EnemyShip(EnemyKind.Fighter), ship.Position + ship.Forward * 250f, ship.Rotation);
        enemyObject.GetComponent<VehicleEngines3D>()!.SetEngineActivation(false);
        var enemy = enemyObject.GetComponent<ShipCombatParts>()!;
        host.StepFrame();
        parts.targetSelector!.Select(enemy.trackable);
        host.StepFrames(2);
        AssertCursor(true, reticle);
        Assert.True(Near(PlayerShipTemplate.AimAssistColor, HudFixture.Child(reticle.SceneObject, "Dot").GetComponent<Image>()!.Color));

        enemyObject.Transform.Position = ship.Position + QuaternionMath.Rotate(QuaternionMath.AngleAxis(20f, ship.Up), ship.Forward) * 250f;
        host.StepFrames(2);
        AssertCursor(false, reticle);
    }
}
