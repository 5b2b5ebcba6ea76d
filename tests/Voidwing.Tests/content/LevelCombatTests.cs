/*
 * Plays the real level and menu scenes in a headless host and checks the player ship's weapons
 * from input to effect. Most tests start through Level, which clears the shop statics, applies
 * purchases, loads the scene and runs a frame; they then press keys or touch points, step time,
 * and read the figures on ShipCombatParts. Purchases live in static fields, so they must be made
 * before the scene loads to count in it. Tests end by resetting those statics, and the shared
 * "statics" collection keeps the classes in it from overlapping.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>The armed player ship in the real level scene: touch and keyboard firing, upgrades, the cooldown panel.</summary>
[Collection("statics")]
public class LevelCombatTests
{
    private static ShipCombatParts Ship(HeadlessHost host) => LevelHost.PlayerShip(host).GetComponent<ShipCombatParts>()!;

    /// <summary>
    /// The order matters: the reset wipes leftovers of an earlier test, the purchases then write to
    /// clean statics, and only after that does the level load and build the ship from them.
    /// </summary>
    private static HeadlessHost Level(Action? upgrades = null)
    {
        ShopStaticController.ResetStatics();
        upgrades?.Invoke();
        var host = LevelHost.Start();
        host.StepFrame();
        return host;
    }

    [Fact]
    public void The_touch_fire_and_missile_buttons_fire_the_ship()
    {
        using var host = Level();
        var parts = Ship(host);
        var events = UIEventSystem.Of(host.Engine);
        Vector2 Centre(string name)
        {
            var rt = host.Engine.Scenes.Find("TouchControls/" + name)!.GetComponent<RectTransform>()!;
            // Goes through screen space because pointer events take screen points, so the test
            // does not depend on where the layout puts the buttons.
            return rt.LocalToScreenPoint(rt.Rect.Center);
        }

        // Down and up share pointer id 1, as one finger would. The missile press below uses id 2,
        // a second finger.
        events.PointerDown(1, Centre("Guns"));
        host.StepSeconds(0.5f);
        events.PointerUp(1, Centre("Guns"));
        Assert.True(parts.GunShotsFired >= 4, "shots " + parts.GunShotsFired);

        int missiles = parts.missileCount!.CurrentAmountInteger;
        events.PointerDown(2, Centre("Missiles"));
        // One frame between down and up is enough for exactly one missile, which must also leave
        // the count one lower.
        host.StepFrame();
        events.PointerUp(2, Centre("Missiles"));
        Assert.Equal(1, parts.missileRail!.ShotsFired);
        Assert.Equal(missiles - 1, parts.missileCount.CurrentAmountInteger);
        ShopStaticController.ResetStatics();
    }

    /// <summary>
    /// A row names either a key or a mouse button. With KeyCode.None the button number counts,
    /// otherwise it is ignored and set to -1. Space and button 0 drive trigger 0, the guns; F and
    /// button 1 drive trigger 1, the missiles.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Space, -1, 0)]
    [InlineData(KeyCode.None, 0, 0)]
    [InlineData(KeyCode.F, -1, 1)]
    [InlineData(KeyCode.None, 1, 1)]
    public void Keyboard_and_mouse_fire_keys_start_and_stop_their_trigger(KeyCode key, int mouseButton, int triggerIndex)
    {
        using var host = Level();
        var manager = Ship(host).triggerables!;
        var code = key != KeyCode.None ? key : InputState.MouseButtonKey(mouseButton);

        host.Engine.Input.SetKey(code, true);
        host.StepFrame();
        Assert.True(manager.IsTriggering(triggerIndex));
        // There are two triggers, so 1 - triggerIndex is the other one: 0 gives 1 and 1 gives 0.
        Assert.False(manager.IsTriggering(1 - triggerIndex));
        // The trigger must stay on while the key is held, not just in the frame it went down.
        host.StepFrames(3);
        Assert.True(manager.IsTriggering(triggerIndex));
        host.Engine.Input.SetKey(code, false);
        host.StepFrame();
        Assert.False(manager.IsTriggering(triggerIndex));
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void Space_and_the_left_button_together_hold_the_guns_until_both_are_up()
    {
        using var host = Level();
        var manager = Ship(host).triggerables!;
        host.Engine.Input.SetKey(KeyCode.Space, true);
        host.StepFrame();
        host.Engine.Input.SetKey(KeyCode.Mouse0, true);
        host.StepFrame();
        // Letting go of one input must not stop the guns while the other still holds them.
        host.Engine.Input.SetKey(KeyCode.Space, false);
        host.StepFrame();
        Assert.True(manager.IsTriggering(0));
        host.Engine.Input.SetKey(KeyCode.Mouse0, false);
        host.StepFrame();
        Assert.False(manager.IsTriggering(0));
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void A_click_on_the_interface_does_not_fire_the_guns()
    {
        using var host = Level();
        var manager = Ship(host).triggerables!;
        var rt = host.Engine.Scenes.Find("PauseButton")!.GetComponent<RectTransform>()!;
        // The pointer is moved over the button first, so the press that follows lands on the
        // interface and not on open space.
        host.Engine.Input.SetMousePosition(rt.LocalToScreenPoint(rt.Rect.Center));
        host.Engine.Input.SetKey(KeyCode.Mouse0, true);
        host.StepFrames(2);
        Assert.False(manager.IsTriggering(0));
        host.Engine.Input.SetKey(KeyCode.Mouse0, false);
        host.StepFrame();
        ShopStaticController.ResetStatics();
    }

    [Theory]
    [InlineData(UpgradeController.BurstSizeUpgrade)]
    [InlineData(UpgradeController.RangeUpgrade)]
    [InlineData(UpgradeController.CooldownUpgrade)]
    [InlineData(UpgradeController.AimAssistUpgrade)]
    public void A_bought_upgrade_changes_the_ship_in_the_level(int upgrade)
    {
        (int burst, float range, float pause, float lockRange, float boltLifetime) Measure(HeadlessHost host)
        {
            var parts = Ship(host);
            // One frame of fire puts a bolt into the scene, whose lifetime is read below. Without
            // a shot, First would find no bolt and throw.
            parts.triggerables!.StartTriggeringAtIndex(0);
            host.StepFrame();
            parts.triggerables.StopTriggeringAtIndex(0);
            var bolt = host.Engine.Scenes.FindComponents<Projectile>().First(p => p.SceneObject.Name.StartsWith("PlayerBolt", StringComparison.Ordinal));
            return (parts.guns!.triggerable!.burstSize, parts.guns.Range, parts.gunHeat!.filledPause, parts.missileLocker!.LockDistance, bolt.lifetime);
        }

        (int burst, float range, float pause, float lockRange, float boltLifetime) before, after;
        // The first level is disposed before the second starts, and Level resets the statics in
        // between, so the two measurements differ only by the purchases.
        using (var host = Level()) before = Measure(host);
        // Two purchases, as the upgrade screen makes them.
        using (var host = Level(() =>
        {
            var shop = new UpgradeController();
            shop.ApplyUpgrade(upgrade, 1);
            shop.ApplyUpgrade(upgrade, 2);
        }))
        {
            after = Measure(host);
        }
        // The measured figures are already copied into before and after, so the statics can go
        // back now, and a failing assertion below leaves nothing behind.
        ShopStaticController.ResetStatics();

        Assert.Equal((TriggerableUpgrades.DefaultBurstSize, ShopStaticController.InitialCoolDown, (float)ShopStaticController.InitialAimLockRange),
            (before.burst, before.pause, before.lockRange));
        switch (upgrade)
        {
            case UpgradeController.BurstSizeUpgrade:
                Assert.Equal(2, after.burst);
                break;
            case UpgradeController.RangeUpgrade:
                // 15 -> 65 -> 165: the bolts live longer and reach further.
                float scale = 1f + 150f / PlayerUpgrades.RangePointsPerDoubling;
                // The points rise from 15 to 165, a gain of 150, and range grows by that gain over
                // RangePointsPerDoubling. Speed stays as it was, so bolt lifetime must grow by the
                // same factor.
                Assert.Equal(before.range * scale, after.range, 2);
                Assert.Equal(before.boltLifetime * scale, after.boltLifetime, 3);
                break;
            case UpgradeController.CooldownUpgrade:
                Assert.Equal(2f, after.pause);
                break;
            case UpgradeController.AimAssistUpgrade:
                // Two purchases together add 3 to the lock range.
                Assert.Equal(before.lockRange + 3f, after.lockRange);
                break;
        }
        // Despite its name this holds the figures after the purchases; it only serves the failure
        // message.
        var unchanged = (after.burst, after.range, after.pause, after.lockRange);
        // Counts which of four figures moved. Bolt lifetime is left out because it moves together
        // with range: a range upgrade would otherwise count as two.
        int changed = (before.burst != after.burst ? 1 : 0) + (before.range != after.range ? 1 : 0)
            + (before.pause != after.pause ? 1 : 0) + (before.lockRange != after.lockRange ? 1 : 0);
        Assert.True(changed == 1, "only one figure changes: " + before + " -> " + unchanged);
    }

    [Fact]
    public void An_overheated_gun_shows_the_cooldown_panel_for_the_upgraded_cooldown_and_fires_again_after_it()
    {
        using var host = Level(() => new UpgradeController().ApplyUpgrade(UpgradeController.CooldownUpgrade, 1));
        var parts = Ship(host);
        // The panel starts inactive, so the search has to include inactive objects.
        var panel = host.Engine.Scenes.FindComponent<CooldownController>(includeInactive: true)!;
        Assert.Equal(CooldownPanel.PanelName, panel.SceneObject.Name);
        Assert.False(panel.SceneObject.ActiveSelf);

        parts.triggerables!.StartTriggeringAtIndex(0);
        // The limit is 2400 frames, 40 seconds at 60 frames a second.
        Assert.True(host.StepUntil(() => parts.gunHeat!.pausing, 60 * 40), "never overheated");
        host.StepFrame();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(1f, panel.coolDown);
        int shots = parts.GunShotsFired;
        // Half of the one-second cooldown has passed: the trigger is still held, yet no shot may
        // be added.
        host.StepSeconds(0.5f);
        Assert.Equal(shots, parts.GunShotsFired);
        // Now 1.5 seconds have passed, beyond the cooldown. The trigger was never released, so the
        // gun must resume without a new press.
        host.StepSeconds(1f);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(parts.GunShotsFired > shots, "fires again after the cooldown");
        parts.triggerables.StopTriggeringAtIndex(0);
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void The_upgrade_screen_shows_the_range_a_bought_range_upgrade_gives()
    {
        ShopStaticController.ResetStatics();
        using var host = LevelHost.Start(GameSetup.MenuSceneIndex);
        void Click(string name)
        {
            var rt = host.Engine.Scenes.Find(name)!.GetComponent<RectTransform>()!;
            UiTestHost.Click(host, UiTestHost.CenterOf(rt));
            host.StepFrame();
        }
        string Range()
        {
            var display = LevelHost.One<UpgradeWeaponStats>(host).display!;
            // Reads the text the player sees: the value beside the range label among the active
            // lines.
            return display.statsInstances.First(l => l.SceneObject.ActiveSelf && l.labelText!.Value == WeaponStatsOverrideController.RangeLabel).valueText!.Value;
        }

        Click("UpgradesButton");
        var loadout = ShipDesign.Catalogue[0].Loadout;
        // Range is speed times lifetime, cut to a whole number by the cast.
        Assert.Equal((int)(loadout.BoltSpeed * loadout.BoltLifetime) + " M", Range());
        Click("BackButton");
        // Bought while the upgrade screen is closed, so opening it again must bring up the new
        // figure.
        new UpgradeController().ApplyUpgrade(UpgradeController.RangeUpgrade, 1);
        Click("UpgradesButton");
        Assert.Equal((int)(loadout.BoltSpeed * loadout.BoltLifetime * PlayerUpgrades.RangeScale) + " M", Range());
        // Guards the check above: with a scale of 1 the old text would have passed too.
        Assert.True(PlayerUpgrades.RangeScale > 1f);
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void A_destroyed_player_ship_explodes_and_the_level_is_lost()
    {
        using var host = Level();
        var parts = Ship(host);
        var pilot = host.Engine.Scenes.Find(LevelScene.PlayerName)!.GetComponent<GameAgent>()!;
        Assert.Same(parts.vehicle, pilot.Vehicle);
        // Far more damage than the ship can take, so one hit destroys it.
        parts.SceneObject.GetComponent<DamageReceiver>()!.Damage(100000f, parts.SceneObject.Transform.Position, null, null);
        host.StepFrame();
        Assert.False(parts.SceneObject.ActiveSelf);
        Assert.True(pilot.IsDead);
        // The explosion comes from a pool, so it is looked for as an active object in the pool
        // whose template has that name.
        Assert.Contains(PoolManager.Instance!.ObjectPools, p => p.Template!.Name == CombatEffects.Prefix + "ShipExplosion"
            && p.ObjectList.Any(o => o.CachedSceneObject.ActiveSelf));
        // The lose panel appears after a delay, so time has to run on after the ship is gone.
        host.StepSeconds(4f);
        Assert.True(LevelHost.One<LevelController>(host).losePanel!.ActiveSelf);
        ShopStaticController.ResetStatics();
    }
}
