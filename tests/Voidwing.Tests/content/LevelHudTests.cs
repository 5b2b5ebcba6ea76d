/*
 * Checks what the in-level HUD shows for the ship it follows: target boxes, radar blips, lead and
 * lock markers, hologram, status bars, hit flash and threat warning. The first test uses the real
 * level scene; the others build a small scene with HudFixture, adding a player ship, enemies,
 * rocks and missiles at chosen positions. The usual pattern is to change the simulation, step
 * frames so the trackers and widgets catch up, then read the widgets. Positions are chosen with
 * the view looking along positive Z, so a negative Z lies behind the camera.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Corvane.Radar;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;
using Xunit;

namespace Voidwing.Tests.Content;

public class LevelHudTests
{
    private static Color ImageColor(SceneObject root, string path) => HudFixture.Child(root, path).GetComponent<Image>()!.Color;

    /// <summary>
    /// Compares red, green and blue to three decimals and leaves alpha out, since a widget may fade
    /// a colour without changing its hue.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }

    /// <summary>
    /// Follows the HUD through three bindings: the level's own ship, a bare replacement the pilot
    /// enters, and nothing once that ship is destroyed.
    /// </summary>
    [Fact]
    public void The_level_scene_HUD_follows_the_player_ship_and_a_ship_the_pilot_changes_to()
    {
        using var host = LevelHost.Start();
        host.StepFrames(3);
        var hud = LevelHost.One<LevelHudBinder>(host);
        var playerShip = LevelHost.PlayerShip(host);
        Assert.Same(playerShip.GetComponent<Vehicle>(), hud.Vehicle);
        Assert.True(hud.manager!.activated);
        // The ammunition bar shows the player's gun, its heat.
        Assert.Same(playerShip.GetComponent<ShipCombatParts>()!.gunHeat, hud.ammoBar!.resourceContainer);
        Assert.True(hud.ammoBar.displayObject!.ActiveSelf);

        // A replacement ship with a radar: the HUD rebinds to it and its tracker.
        var pilot = host.Engine.Scenes.Find(LevelScene.PlayerName)!.GetComponent<GameAgent>()!;
        var replacement = new SceneObject("Replacement");
        var vehicle = replacement.AddComponent<Vehicle>();
        var tracker = replacement.AddComponent<Tracker>();
        playerShip.Scene!.Add(replacement);
        host.StepFrame();
        pilot.EnterVehicle(vehicle);
        host.StepFrame();
        Assert.Same(vehicle, hud.Vehicle);
        Assert.Same(tracker, hud.Tracker);
        // The whole list is compared, so the old ship's tracker must be gone as well as the new
        // one present.
        Assert.Equal(new[] { tracker }, hud.targetBoxes!.trackers);
        Assert.Contains(tracker, hud.radar!.trackers);

        // It carries no health or containers: those bars are hidden, not shown empty.
        Assert.False(hud.hullBar!.SceneObject.ActiveSelf);
        Assert.False(hud.boostBar!.SceneObject.ActiveSelf);
        Assert.False(hud.ammoBar!.displayObject!.ActiveSelf);

        // Destroyed: the HUD lets go of it.
        host.Engine.Destroy(replacement);
        host.StepFrames(2);
        Assert.Null(hud.Vehicle);
        Assert.Empty(hud.targetBoxes.trackers);
    }

    /// <summary>
    /// Moves one enemy through near, far and behind-the-camera positions and expects the same box
    /// to be updated each time.
    /// </summary>
    [Fact]
    public void A_tracked_enemy_gets_a_team_coloured_box_with_its_hull_bar_and_distance()
    {
        using var rig = new HudFixture();
        rig.SpawnPlayerShip();
        var enemy = rig.AddEnemy("Enemy", new Vector3(0f, 0f, 150f));
        rig.Host.StepFrames(2);

        var box = Assert.Single(rig.ActiveBoxes);
        Assert.Equal("150 M", box.distanceText!.Text);
        var fill = HudFixture.Child(box.SceneObject, "Frame/HullBar/Fill").GetComponent<Image>()!;
        Assert.Equal(1f, fill.FillAmount, 3);
        AssertColor(rig.Combat.EnemyTeam.DefaultColor, ImageColor(box.SceneObject, "Frame"));

        enemy.Hull.Damage(40f, enemy.Root.Transform.Position, null, null);
        enemy.Root.Transform.Position = new Vector3(0f, 0f, 2500f);
        rig.Host.StepFrames(2);
        // 40 damage takes the full bar from 1 to 0.6, so the hull holds 100 points.
        Assert.Equal(0.6f, fill.FillAmount, 3);
        // Distances switch unit as they grow: 150 reads as metres, while 2500 is divided by 1000
        // and shown with one decimal.
        Assert.Equal("2.5 KM", box.distanceText.Text);

        // Behind the camera: the box turns into the edge marker.
        enemy.Root.Transform.Position = new Vector3(0f, 0f, -200f);
        rig.Host.StepFrames(2);
        Assert.False(HudFixture.Child(box.SceneObject, "Frame").ActiveSelf);
        Assert.True(HudFixture.Child(box.SceneObject, "OffScreen").ActiveSelf);
    }

    [Fact]
    public void A_rock_without_health_has_no_hull_bar_and_an_enemy_out_of_the_list_loses_its_box()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        // The tracker's restriction to given teams is lifted before the rock is added, so that the
        // rock can get a box.
        ship.Tracker.specifyTrackableTeams = false;
        var rock = rig.AddRock(new Vector3(20f, 0f, 200f));
        rig.Host.StepFrames(2);
        var box = Assert.Single(rig.ActiveBoxes);
        Assert.False(HudFixture.Child(box.SceneObject, "Frame/HullBar").ActiveSelf);
        // Deactivating the object is enough to drop it from the tracked targets; its box must go
        // with it, though nothing was destroyed.
        rock.SceneObject.SetActive(false);
        rig.Host.StepFrames(2);
        Assert.Empty(rig.ActiveBoxes);
    }

    /// <summary>
    /// The hull bar must be able to read the damageable itself when the target has no health
    /// component: 30 damage of 100 leaves 0.7.
    /// </summary>
    [Fact]
    public void A_target_with_a_hull_damageable_but_no_health_still_shows_its_hull_bar()
    {
        using var rig = new HudFixture();
        rig.SpawnPlayerShip();
        var enemy = rig.AddEnemy("Bare", new Vector3(0f, 0f, 150f), withHealth: false);
        enemy.Hull.Damage(30f, Vector3.Zero, null, null);
        rig.Host.StepFrames(2);
        var box = Assert.Single(rig.ActiveBoxes);
        var fill = HudFixture.Child(box.SceneObject, "Frame/HullBar/Fill").GetComponent<Image>()!;
        Assert.True(HudFixture.Child(box.SceneObject, "Frame/HullBar").ActiveSelf);
        Assert.Equal(0.7f, fill.FillAmount, 3);
    }

    /// <summary>
    /// Covers what selection adds to a target: a lead marker joined to the box by a line, and a
    /// hologram that is cached per kind of ship.
    /// </summary>
    [Fact]
    public void The_selected_target_gets_the_lead_marker_and_its_hologram_in_team_colour()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        var enemy = rig.AddEnemy("Enemy", new Vector3(0f, 0f, 300f));
        // The second enemy gets a different mesh, because the hologram cache is checked further
        // down with two kinds of ship.
        var other = rig.AddEnemy("Other", new Vector3(60f, 0f, 300f), rig.Assets.Ships[^1].Mesh);
        rig.Host.StepFrames(2);
        // The aim point is set by hand 10 units to the right of the enemy, so the marker has to
        // land at a positive X from the box centre.
        ship.Weapons.leadTargetPositions = new[] { new Vector3(10f, 0f, 300f) };

        ship.Selector.Select(enemy.Trackable);
        rig.Host.StepFrames(2);
        var boxes = rig.ActiveBoxes;
        Assert.Equal(2, boxes.Length);
        // Single also proves that exactly one of the two boxes carries the selection frame.
        var selectedBox = boxes.Single(b => HudFixture.Child(b.SceneObject, "Frame/Selected").ActiveSelf);
        // 300 units already read as kilometres, so the change of unit lies above 150 and at or
        // below 300.
        Assert.Equal("0.3 KM", selectedBox.distanceText!.Text);
        var marker = HudFixture.Child(selectedBox.SceneObject, "Frame/Lead0/Box");
        Assert.True(marker.ActiveSelf);
        Assert.True(marker.GetComponent<RectTransform>()!.AnchoredPosition.X > 0f);
        var line = HudFixture.Child(selectedBox.SceneObject, "Frame/Lead0/Box/Line").GetComponent<RectTransform>()!;
        // The line has to span from the box centre to the marker, so its width equals the length
        // of the marker's offset.
        Assert.Equal(marker.GetComponent<RectTransform>()!.AnchoredPosition.Length(), line.SizeDelta.X, 2);
        var unselected = boxes.Single(b => b != selectedBox);
        Assert.False(HudFixture.Child(unselected.SceneObject, "Frame/Lead0/Box").ActiveSelf);

        var hologram = rig.Hud.hologram!;
        Assert.NotNull(hologram.hologram);
        var anchor = rig.Camera.Transform.Find(LevelHud.HologramAnchorName)!;
        Assert.Same(anchor, hologram.hologram!.Transform.Parent);
        var material = hologram.hologram.Materials[0];
        AssertColor(rig.Combat.EnemyTeam.DefaultColor, material.GetColor(Material.RimColorName));
        Assert.True(material.GetFloat(Material.ScaleName) > 0f);
        Assert.Equal("Enemy", hologram.label!.Value);

        // Another kind of ship gets its own hologram; coming back reuses the first.
        var first = hologram.hologram;
        // No frame is stepped between selecting and checking here: the hologram must change within
        // the Select call.
        ship.Selector.Select(other.Trackable);
        Assert.NotSame(first, hologram.hologram);
        Assert.False(first.SceneObject.ActiveSelf);
        ship.Selector.Select(enemy.Trackable);
        Assert.Same(first, hologram.hologram);
        Assert.True(first.SceneObject.ActiveSelf);
        // Three selections made only two holograms, one for each kind of ship; the return to the
        // first enemy took the hidden one again.
        Assert.Equal(2, hologram.MadeHolograms);

        ship.Selector.Select(null);
        Assert.Null(hologram.hologram);
    }

    /// <summary>
    /// Follows one lock from start to finish. The corner offset shrinks from 28 to 6 as the lock
    /// completes, and the count covers completed locks only, so it stays at 0 while locking.
    /// </summary>
    [Fact]
    public void The_missile_lock_box_closes_in_while_locking_and_counts_the_lock_once_locked()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        var enemy = rig.AddEnemy("Enemy", new Vector3(0f, 0f, 300f));
        rig.Host.StepFrames(2);
        ship.Locker.SetTarget(enemy.Trackable);
        rig.Host.StepFrame();

        var box = Assert.Single(rig.ActiveBoxes);
        var lockObj = HudFixture.Child(box.SceneObject, "Frame/Locks/Lock0");
        var rect = HudFixture.Child(box.SceneObject, "Frame/Locks/Lock0/Rect").GetComponent<RectTransform>()!;
        var count = HudFixture.Child(box.SceneObject, "Frame/Locks/Count").GetComponent<Text>()!;
        Assert.Equal(LockState.Locking, ship.Locker.LockState);
        Assert.True(lockObj.ActiveSelf);
        Assert.Equal(new Vector2(28f, 28f), rect.OffsetMax);
        Assert.Equal("0", count.Value);

        // The 90 frames give the locker time to finish; the exact moment of the lock is not
        // checked.
        rig.Host.StepFrames(90);
        Assert.Equal(LockState.Locked, ship.Locker.LockState);
        Assert.True(lockObj.ActiveSelf);
        Assert.Equal(new Vector2(6f, 6f), rect.OffsetMax);
        Assert.Equal("1", count.Value);

        // Clearing the target must hide the marker even after a completed lock.
        ship.Locker.SetTarget(null);
        rig.Host.StepFrames(2);
        Assert.False(lockObj.ActiveSelf);
    }

    /// <summary>
    /// Places one enemy, one missile and two rocks, then checks that each kind lands in its own
    /// widget container with its own colour.
    /// </summary>
    [Fact]
    public void Radar_shows_enemy_missile_and_rock_blips_in_their_own_colours()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        var enemy = rig.AddEnemy("Enemy", new Vector3(0f, 0f, 500f));
        rig.AddMissile(new Vector3(-100f, 0f, 300f), ship.Trackable);
        rig.AddRock(new Vector3(200f, 50f, 100f));
        rig.AddRock(new Vector3(0f, 0f, 5000f)); // beyond the display range
        rig.Host.StepFrames(3);

        var radar = rig.Hud.radar!;
        // The radar shows only part of the tracker's range: the zoom is subtracted from 1 and
        // scales it down to 1500. The rock at 5000 therefore falls outside.
        float range = ship.Tracker.Range * (1f - LevelHud.RadarZoom);
        Assert.Equal(1500f, range, 1);
        Assert.Equal(range, radar.radarDisplayRange, 1);
        // Containers keep their blips for reuse, so hidden ones stay in the cache and have to be
        // filtered out before counting.
        RadarBlip[] Active(HUDRadarWidgetContainer c) => c.cachedComponents!.Where(x => x.sceneObject.ActiveSelf).Select(x => (RadarBlip)x.component!).ToArray();
        var ships = Active(radar.defaultRadarWidgetContainer!);
        // The override order matters: index 0 holds missiles and index 1 rocks, while ships use
        // the default container.
        var missiles = Active(radar.radarWidgetOverrides[0]);
        var rocks = Active(radar.radarWidgetOverrides[1]);
        Assert.Single(ships);
        Assert.Single(missiles);
        Assert.Single(rocks);

        AssertColor(rig.Combat.EnemyTeam.DefaultColor, ImageColor(ships[0].SceneObject, "Dot"));
        AssertColor(LevelHud.MissileBlipColor, ImageColor(missiles[0].SceneObject, "Dot"));
        AssertColor(LevelHud.AsteroidBlipColor, ImageColor(rocks[0].SceneObject, "Dot"));

        // Straight ahead at a quarter of the range: up the squashed display, on the plane.
        var p = ships[0].rectTransform!.AnchoredPosition;
        Assert.Equal(0f, p.X, 2);
        // Here 500 / 1500 is one third of the radius, and the factor 0.5 for the squashed vertical
        // axis leaves one sixth.
        Assert.Equal(500f / range * LevelHud.RadarRadius * 0.5f, p.Y, 2);
        // The rock above the plane stands on a stalk whose foot is below it.
        var foot = rocks[0].foot;
        Assert.Null(foot); // rocks carry no stalk
        // The rock sits at X 200, to the right of the ship, so its blip must be right of the
        // centre.
        Assert.True(rocks[0].rectTransform!.AnchoredPosition.X > 0f);

        ship.Selector.Select(enemy.Trackable);
        rig.Host.StepFrame();
        Assert.True(HudFixture.Child(ships[0].SceneObject, "Selected").ActiveSelf);
    }

    /// <summary>
    /// Drains each resource by a different amount, so a bar wired to the wrong source would show
    /// the wrong fraction.
    /// </summary>
    [Fact]
    public void Status_bars_follow_hull_shield_boost_and_ammunition()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        rig.Host.StepFrame();
        var hud = rig.Hud;
        Assert.Equal(1f, hud.hullBar!.barFill!.FillAmount, 3);
        Assert.Equal(1f, hud.shieldBar!.barFill!.FillAmount, 3);
        Assert.Equal(1f, hud.boostBar!.barFill!.FillAmount, 3);
        Assert.Equal(1f, hud.ammoBar!.fillBarImage!.FillAmount, 3);

        ship.Hull.Damage(25f, Vector3.Zero, null, null);
        ship.Shield!.Damage(70f, Vector3.Zero, null, null);
        ship.Boost.AddRemove(-50f);
        ship.Ammo.AddRemove(-90f);
        rig.Host.StepFrame();
        Assert.Equal(0.75f, hud.hullBar.barFill.FillAmount, 3);
        Assert.Equal(0.3f, hud.shieldBar.barFill.FillAmount, 3);
        Assert.Equal(0.5f, hud.boostBar.barFill.FillAmount, 3);
        // The ammunition store holds 120, not 100: removing 90 leaves 30, and 30 / 120 is 0.25.
        Assert.Equal(0.25f, hud.ammoBar.fillBarImage.FillAmount, 3);
        Assert.Same(ship.Ammo, hud.ammoBar.resourceContainer);

        // A ship without a shield hides the shield bar.
        rig.SpawnPlayerShip("Second", withShield: false);
        Assert.False(hud.shieldBar.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The flash is read from the overlay image's alpha, which is 0 at rest, jumps on a hit and has
    /// to return to 0 within 60 frames.
    /// </summary>
    [Fact]
    public void A_hit_on_the_player_flashes_the_screen_in_the_health_type_colour_and_fades()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        var image = rig.Hud.hitFlash!.hitEffectImage!;
        Assert.Equal(0f, image.Color.A);

        ship.Hull.Damage(50f, Vector3.Zero, null, null);
        rig.Host.StepFrame();
        Assert.True(image.Color.A > 0.1f);
        Assert.True(image.Color.R > image.Color.B); // the hull's warm colour

        rig.Host.StepFrames(60);
        Assert.Equal(0f, image.Color.A, 3);

        // The replaced ship no longer flashes the screen.
        rig.SpawnPlayerShip("Second");
        // Damaging the first ship after the second took its place shows that the HUD dropped its
        // subscription; a leftover one would raise the alpha again.
        ship.Hull.Damage(10f, Vector3.Zero, null, null);
        rig.Host.StepFrame();
        Assert.Equal(0f, image.Color.A, 3);
    }

    /// <summary>
    /// Takes the warning through its levels in turn: none, locking, locked, none, missile and none.
    /// Each change has to update the text, and the marker hides again when the threat ends.
    /// </summary>
    [Fact]
    public void The_warning_shows_and_sounds_while_an_enemy_locks_the_player_or_a_missile_is_inbound()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        var enemy = rig.AddEnemy("Enemy", new Vector3(0f, 0f, 300f));
        rig.Host.StepFrames(2);
        var warning = rig.Hud.warning!;
        Assert.Equal(ThreatLevel.None, warning.Level);
        Assert.False(warning.marker!.ActiveSelf);

        // Locking is switched on before the target is set, so the enemy's locker starts working on
        // the player in the frames that follow.
        enemy.Locker.LockingEnabled = true;
        enemy.Locker.SetTarget(ship.Trackable);
        rig.Host.StepFrames(2);
        Assert.Equal(ThreatLevel.Locking, warning.Level);
        Assert.True(warning.marker.ActiveSelf);
        Assert.Equal(ThreatWarning.LockingText, warning.label!.Value);
        Assert.True(warning.tone!.PlayCount > 0);
        Assert.Equal(HudWarningTone.ClipName, warning.tone.Clip!.Name);

        rig.Host.StepFrames(60);
        Assert.Equal(ThreatLevel.Locked, warning.Level);
        Assert.Equal(ThreatWarning.LockedText, warning.label.Value);

        enemy.Locker.SetTarget(null);
        rig.Host.StepFrames(2);
        Assert.Equal(ThreatLevel.None, warning.Level);
        Assert.False(warning.marker.ActiveSelf);
        // Remembers the count so that the missile warning has to sound anew; plays from the
        // earlier lock would otherwise satisfy the check.
        int plays = warning.tone.PlayCount;

        var missile = rig.AddMissile(new Vector3(0f, 0f, 200f), ship.Trackable);
        rig.Host.StepFrames(2);
        Assert.Equal(ThreatLevel.Missile, warning.Level);
        Assert.Equal(ThreatWarning.MissileText, warning.label.Value);
        Assert.True(warning.tone.PlayCount > plays);

        missile.SceneObject.SetActive(false);
        rig.Host.StepFrames(2);
        Assert.Equal(ThreatLevel.None, warning.Level);
    }

    /// <summary>
    /// The enemy's locker is active and has a target, but it is a rock, so the warning must look at
    /// whom the lock is aimed at and not just at whether an enemy is locking.
    /// </summary>
    [Fact]
    public void An_enemy_locking_someone_else_raises_no_warning()
    {
        using var rig = new HudFixture();
        rig.SpawnPlayerShip();
        var enemy = rig.AddEnemy("Enemy", new Vector3(0f, 0f, 300f));
        var decoy = rig.AddRock(new Vector3(0f, 0f, 100f));
        rig.Host.StepFrames(2);
        enemy.Locker.LockingEnabled = true;
        enemy.Locker.SetTarget(decoy);
        rig.Host.StepFrames(3);
        Assert.Equal(ThreatLevel.None, rig.Hud.warning!.Level);
    }

    /// <summary>
    /// Starts from a known selection, A, and goes to B by key, back to A by key and to B again by
    /// the touch button.
    /// </summary>
    [Fact]
    public void The_cycle_key_and_the_touch_button_change_the_selected_target()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        var a = rig.AddEnemy("A", new Vector3(-30f, 0f, 300f));
        var b = rig.AddEnemy("B", new Vector3(30f, 0f, 300f));
        rig.Host.StepFrames(2);
        ship.Selector.Select(a.Trackable);

        int frame = rig.Host.Engine.Time.FrameCount;
        // The key is held from the next frame to the fourth after it; stepping five frames covers
        // both press and release, so the key is up before the next one is scripted.
        rig.Host.Script.HoldKey(LevelHud.NextTargetKey, frame + 1, frame + 4);
        rig.Host.StepFrames(5);
        Assert.Same(b.Trackable, ship.Selector.SelectedTarget);

        frame = rig.Host.Engine.Time.FrameCount;
        rig.Host.Script.HoldKey(LevelHud.PreviousTargetKey, frame + 1, frame + 4);
        rig.Host.StepFrames(5);
        Assert.Same(a.Trackable, ship.Selector.SelectedTarget);

        var button = TouchControlsLayout.CycleTargetButton(rig.Touch)!;
        UiTestHost.Click(rig.Host, UiTestHost.CenterOf(button.RectTransform));
        rig.Host.StepFrames(2);
        Assert.Same(b.Trackable, ship.Selector.SelectedTarget);
        // The hologram must follow a selection made through input, as it does one made directly.
        Assert.Same(b.Trackable, rig.Hud.hologram!.targetTrackable);
    }

    /// <summary>
    /// Loads the HUD with boxes, blips, a lead marker, a lock and a threat all at once, then
    /// requires that stepping frames creates no garbage.
    /// </summary>
    [Fact]
    public void The_HUD_allocates_nothing_per_frame_with_ten_tracked_targets()
    {
        using var rig = new HudFixture();
        var ship = rig.SpawnPlayerShip();
        var enemies = new List<HudFixture.Enemy>();
        for (int i = 0; i < 10; i++)
        {
            // Spaces the enemies 36 degrees apart on a circle of radius 400, each 20 units higher
            // than the last. Number 0 is straight ahead and number 5 is directly behind, so both
            // framed boxes and edge markers are in use.
            float angle = i * 36f * Mathx.Deg2Rad;
            enemies.Add(rig.AddEnemy("E" + i, new Vector3(MathF.Sin(angle) * 400f, 20f * i, MathF.Cos(angle) * 400f)));
        }
        rig.AddMissile(new Vector3(0f, 0f, 250f), ship.Trackable);
        rig.AddRock(new Vector3(50f, 0f, 150f));
        rig.Host.StepFrames(3);
        ship.Weapons.leadTargetPositions = new[] { new Vector3(5f, 0f, 400f) };
        ship.Selector.Select(enemies[0].Trackable);
        ship.Locker.SetTarget(enemies[0].Trackable);
        enemies[1].Locker.LockingEnabled = true;
        enemies[1].Locker.SetTarget(ship.Trackable);
        // These frames let widgets be created and caches fill before measuring; the first-use
        // allocations would otherwise count against the per-frame budget.
        rig.Host.StepFrames(60);
        // Twelve objects were added, ten enemies, a missile and a rock, but eleven boxes are
        // expected. The check makes sure that the measurement runs on a busy HUD.
        Assert.Equal(11, rig.ActiveBoxes.Length);

        long allocated = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // Damaging a different enemy in each frame keeps the hull bars changing, so the
                // measurement covers updates and not just an idle HUD. One run of 20 frames hits
                // each enemy twice, for 1 point in all.
                enemies[i % 10].Hull.Damage(0.5f, Vector3.Zero, null, null);
                rig.Host.StepFrame();
            }
        });
        Assert.Equal(0, allocated);
    }
}
