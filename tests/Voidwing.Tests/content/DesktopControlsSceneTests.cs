/*
 * Flies the level without a window, feeds it mouse, key and gamepad input, and checks what reaches
 * the engines, triggers, cameras and interface. Each test starts its own host, through Desktop or
 * LevelHost.Start, and disposes it at the end. Input is either set straight on the engine's input
 * state, where it holds until changed, or scripted for a range of frames. Nothing reacts until the
 * host steps, so the order is set input, step, then assert. The shop and menu statics outlive a
 * host, so they are reset around each test.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>The real level flown with scripted mouse, keyboard and gamepad input through the engine's input state.</summary>
[Collection("statics")]
public class DesktopControlsSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs before each of
    /// them. Without it, a ship, upgrade or level chosen by an earlier test would carry over into
    /// this level.
    /// </summary>
    public DesktopControlsSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Leaves the statics clean for whichever test class runs next in the same process.
    /// </summary>
    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Forces the desktop scheme, so a test does not depend on a saved choice or the platform. The
    /// one frame stepped here lets the scene start up before the caller reads components from it.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Desktop(PreferenceStore? settings = null, Action<Engine>? before = null)
    {
        var host = LevelHost.Start(scheme: ControlScheme.Desktop, settings: settings, before: before);
        host.StepFrame();
        return host;
    }

    /// <summary>A root object by name, shown or hidden.</summary>
    private static SceneObject Find(HeadlessHost host, string name)
        => host.Engine.Scenes.ActiveScene!.RootObjects.First(o => o.Name == name);

    /// <summary>
    /// The steering inputs read from these engines hold pitch in X (negative is nose up), yaw in Y
    /// (positive is right) and roll in Z (the right bumper gives -1). The throttle is
    /// MovementInputs.Z and the boost BoostInputs.Z.
    /// </summary>
    private static VehicleEngines3D Engines(HeadlessHost host) => LevelHost.PlayerShip(host).GetComponent<VehicleEngines3D>()!;

    private static ControlSchemeSelector Schemes(HeadlessHost host) => LevelHost.One<ControlSchemeSelector>(host);

    /// <summary>Moves the mouse by a step per frame for a number of frames.</summary>
    private static void MoveMouse(HeadlessHost host, Vector2 perFrame, int frames)
    {
        var input = host.Engine.Input;
        for (int i = 0; i < frames; i++)
        {
            // The input state holds an absolute position, so each step is added to the last one.
            // Stepping a frame after each move spreads the travel out: 20 frames of 6 pixels make
            // 120 pixels in small movements, not one jump.
            input.SetMousePosition(input.MousePosition + perFrame);
            host.StepFrame();
        }
    }

    [Fact]
    public void The_desktop_build_starts_with_the_reticle_and_the_touch_interface_hidden()
    {
        // A null scheme leaves the choice to the level itself. With no saved setting and no mobile
        // flag, that must be the desktop scheme.
        using var host = LevelHost.Start(scheme: null);
        host.StepFrame();
        Assert.Equal(ControlScheme.Desktop, Schemes(host).Current);
        Assert.False(Find(host, "TouchControls").ActiveSelf);
        Assert.True(Find(host, DesktopControlsLayout.CanvasName).ActiveSelf);
        var flight = LevelHost.One<PlayerSpaceVehicleFlightControls>(host);
        Assert.True(flight.Initialized);
        Assert.True(flight.Enabled);
        // The reticle driver and the keyboard driver both steer the ship, so just one of them may
        // be enabled.
        Assert.False(LevelHost.One<KeyboardFlightControls>(host).Enabled);
        Assert.True(CursorState.Of(host.Engine).Locked);
    }

    [Fact]
    public void A_mobile_platform_starts_with_the_touch_controls()
    {
        // The platform flag is set in the callback because it has to be in place before the level
        // picks its scheme; setting it after the start would be too late.
        using var host = LevelHost.Start(scheme: null, before: e => e.IsMobilePlatform = true);
        host.StepFrame();
        Assert.Equal(ControlScheme.Touch, Schemes(host).Current);
        Assert.True(Find(host, "TouchControls").ActiveSelf);
        Assert.False(LevelHost.One<PlayerSpaceVehicleFlightControls>(host).Enabled);
        Assert.False(CursorState.Of(host.Engine).Locked);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    public void Moving_the_mouse_moves_the_reticle_and_turns_the_ship_toward_it(float dx, float dy)
    {
        using var host = Desktop();
        var ship = LevelHost.PlayerShip(host).Transform;
        var start = ship.Forward;
        // Screen y grows downwards: a negative step moves the mouse up.
        MoveMouse(host, new Vector2(dx, -dy) * 6f, 20);
        var flight = LevelHost.One<PlayerSpaceVehicleFlightControls>(host);
        var reticle = flight.sceneHudCursor!.ViewportPosition;
        // The drawn cursor must sit where the flight controls keep their reticle, to three
        // decimals, or the player would aim at one point and steer to another.
        Assert.Equal(flight.reticuleViewportPosition.X, reticle.X, 3);
        Assert.Equal(flight.reticuleViewportPosition.Y, reticle.Y, 3);
        // Viewport coordinates run from 0 to 1 with the centre at 0.5, so the sign of the offset
        // gives the direction. For dx = -1 the mouse travels 120 pixels left and X must end below
        // 0.5. An axis that was not moved is not checked.
        if (dx != 0f) Assert.Equal(MathF.Sign(dx), MathF.Sign(reticle.X - 0.5f));
        if (dy != 0f) Assert.Equal(MathF.Sign(dy), MathF.Sign(reticle.Y - 0.5f));
        // The mouse rests here, but the reticle keeps its offset, so the ship goes on turning and
        // builds up a measurable rate.
        host.StepSeconds(0.3f);
        // The body's angular velocity is in world space; it is converted to the ship's own axes so
        // that X reads as pitch and Y as yaw whatever way the ship now points.
        var w = ship.InverseTransformDirection(LevelHost.PlayerShip(host).GetComponent<Rigidbody>()!.AngularVelocity);
        // Turning right is positive about the ship's up axis; nose up is negative about its right axis.
        if (dx != 0f) Assert.True(MathF.Sign(dx) * w.Y > 0.3f, "yaw " + w);
        if (dy != 0f) Assert.True(-w.X > 0.3f, "pitch " + w);
        // The old heading seen from the ship has Z = 1 if nothing turned. Z below 0.999 means a
        // turn of more than about 2.6 degrees, the cosine of that angle being 0.999.
        var turned = ship.InverseTransformDirection(start);
        Assert.True(turned.Z < 0.999f);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    public void The_mouse_sensitivity_and_inversion_of_the_settings_move_the_reticle_and_steer_the_ship(float sensitivity, bool invert)
    {
        // Plays the same mouse path on whichever host it gets, 20 pixels right and 10 up in all,
        // and returns the reticle's offset from the centre. Equal paths make the two runs
        // comparable.
        Vector3 Offset(HeadlessHost host)
        {
            // Small steps keep the reticle inside its limit.
            MoveMouse(host, new Vector2(2f, -1f), 10);
            var r = LevelHost.One<PlayerSpaceVehicleFlightControls>(host).reticuleViewportPosition;
            return new Vector3(r.X - 0.5f, r.Y - 0.5f, 0f);
        }
        Vector3 plain;
        // The baseline runs with untouched settings, on a host that is disposed before the second
        // one starts.
        using (var host = Desktop()) plain = Offset(host);
        using (var host = Desktop(before: e => { var s = GameSettings.Of(e); s.MouseSensitivity = sensitivity; s.InvertMouse = invert; }))
        {
            var moved = Offset(host);
            // The offset must scale with the sensitivity: at 2 it is twice the baseline, at 0.5
            // half of it. Inversion flips the sign of Y alone and leaves X as it was.
            Assert.Equal(plain.X * sensitivity, moved.X, 1e-4f);
            Assert.Equal(plain.Y * sensitivity * (invert ? -1f : 1f), moved.Y, 1e-4f);
            // Mouse up was moved: with inversion the ship's nose goes down.
            float pitch = Engines(host).SteeringInputs.X;
            Assert.True(invert ? pitch > 0f : pitch < 0f, "pitch " + pitch);
        }
    }

    [Fact]
    public void The_reticle_stops_at_its_limit_however_far_the_mouse_goes()
    {
        using var host = Desktop();
        var flight = LevelHost.One<PlayerSpaceVehicleFlightControls>(host);
        var cursor = flight.sceneHudCursor!;
        // Viewport X and Y both run from 0 to 1 over unequal lengths. Multiplying X by 1280/720,
        // about 1.78, measures both in screen heights, so the limit is a circle on screen: an X
        // offset of 0.1 counts as 0.178.
        float aspect = 1280f / 720f;
        // Each push is 30 frames of 40 pixels, 1200 pixels along an axis, far past the limit. The
        // reticle is not centred in between, so the later pushes also test leaving one edge and
        // reaching another.
        foreach (var step in new[] { new Vector2(40f, 0f), new Vector2(0f, -40f), new Vector2(-40f, 40f) })
        {
            MoveMouse(host, step, 30);
            var r = cursor.ViewportPosition;
            float offset = new Vector2((r.X - 0.5f) * aspect, r.Y - 0.5f).Length();
            Assert.InRange(offset, flight.maxReticleDistanceFromCenter - 0.01f, flight.maxReticleDistanceFromCenter + 0.001f);
            // At the limit the steering is full.
            Assert.InRange(Engines(host).SteeringInputs.Length(), 0.95f, 1.05f);
        }
    }

    [Fact]
    public void Keys_throttle_boost_and_fire_and_the_camera_widens_on_boost()
    {
        using var host = Desktop();
        var engines = Engines(host);
        var triggers = LevelHost.PlayerShip(host).GetComponent<TriggerablesManager>()!;
        var camera = LevelHost.One<VehicleCamera>(host);
        int now = host.FramesStepped;
        // Script frames count from the host's own frame number, so now + 1 is the next frame to be
        // stepped. At 60 frames a second the key is held for about 2.17 of the 2.2 seconds, enough
        // to reach full throttle.
        host.Script.HoldKey(DesktopControlsLayout.ThrottleUpKey, now + 1, now + 130);
        host.StepSeconds(2.2f);
        Assert.Equal(1f, engines.MovementInputs.Z, 3);
        now = host.FramesStepped;
        host.Script.HoldKey(DesktopControlsLayout.ThrottleDownKey, now + 1, now + 200);
        host.StepSeconds(3f);
        // Holding the key for the whole three seconds takes the throttle past zero to its floor of
        // -0.1, where it must stop.
        Assert.Equal(-0.1f, engines.MovementInputs.Z, 3);

        now = host.FramesStepped;
        host.Script.HoldKey(DesktopControlsLayout.BoostKey, now + 1, now + 60);
        // Looks at frame 40 while the key is still held, then again at frame 120, about a second
        // after its release. The view angle changes gradually, so both checks leave a margin
        // around their limits.
        host.StepFrames(40);
        Assert.Equal(1f, engines.BoostInputs.Z);
        Assert.True(camera.MainCamera!.FieldOfView > 72f, "fov " + camera.MainCamera.FieldOfView);
        host.StepFrames(80);
        Assert.Equal(0f, engines.BoostInputs.Z);
        Assert.True(camera.MainCamera.FieldOfView < 64f);

        var input = host.Engine.Input;
        // Keys set directly stay down until they are set to false, so each state needs just one
        // stepped frame before it is read.
        input.SetKey(KeyCode.Mouse0, true);
        input.SetKey(DesktopControlsLayout.MissilesKey, true);
        host.StepFrame();
        Assert.True(triggers.IsTriggering(0));
        Assert.True(triggers.IsTriggering(1));
        input.SetKey(KeyCode.Mouse0, false);
        input.SetKey(DesktopControlsLayout.MissilesKey, false);
        host.StepFrame();
        Assert.False(triggers.IsTriggering(0));
        Assert.False(triggers.IsTriggering(1));
    }

    [Fact]
    public void A_gamepad_steers_throttles_boosts_fires_and_cycles_the_camera()
    {
        using var host = Desktop();
        var input = host.Engine.Input;
        var engines = Engines(host);
        var triggers = LevelHost.PlayerShip(host).GetComponent<TriggerablesManager>()!;
        var camera = LevelHost.One<VehicleCamera>(host);
        input.SetGamepadConnected(true);

        input.SetGamepadAxis(GamepadAxis.LeftStickX, 1f);
        input.SetGamepadAxis(GamepadAxis.RightStickY, 1f);
        host.StepFrame();
        // The stick reaches the steering in full after one frame, while the throttle builds up
        // over time and is read only after another 1.5 seconds.
        Assert.Equal(1f, engines.SteeringInputs.Y);
        host.StepSeconds(1.5f);
        Assert.True(engines.MovementInputs.Z > 0.9f);
        Assert.True(LevelHost.PlayerShip(host).GetComponent<Rigidbody>()!.AngularVelocity.Length() > 0.1f);
        input.SetGamepadAxis(GamepadAxis.LeftStickX, 0f);
        input.SetGamepadAxis(GamepadAxis.RightStickY, 0f);

        input.SetGamepadButton(GamepadButton.RightBumper, true);
        host.StepFrame();
        Assert.Equal(-1f, engines.SteeringInputs.Z);
        input.SetGamepadButton(GamepadButton.RightBumper, false);

        input.SetGamepadButton(GamepadButton.South, true);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
        host.StepFrame();
        // Boost follows the button without a ramp: 1 after one frame pressed and 0 after one frame
        // released.
        Assert.Equal(1f, engines.BoostInputs.Z);
        Assert.True(triggers.IsTriggering(0));
        Assert.True(triggers.IsTriggering(1));
        input.SetGamepadButton(GamepadButton.South, false);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        host.StepFrame();
        Assert.Equal(0f, engines.BoostInputs.Z);
        Assert.False(triggers.IsTriggering(0));
        Assert.False(triggers.IsTriggering(1));

        // The view is compared by reference before and after a single press and release, so a
        // change to any other view passes, whatever their order.
        var view = camera.CurrentViewTarget;
        input.SetGamepadButton(GamepadButton.Back, true);
        host.StepFrame();
        input.SetGamepadButton(GamepadButton.Back, false);
        host.StepFrame();
        Assert.NotSame(view, camera.CurrentViewTarget);
    }

    [Fact]
    public void Auto_roll_levels_the_wings_after_a_roll()
    {
        using var host = Desktop();
        var ship = LevelHost.PlayerShip(host).Transform;
        // The height of the ship's right axis is the sine of its bank: 0.5 gives 30 degrees. The
        // clamp is needed because rounding can push the value just past 1, where Asin returns NaN.
        // The absolute value makes both sides count alike.
        float Bank() => MathF.Abs(MathF.Asin(Math.Clamp(ship.Right.Y, -1f, 1f))) * 180f / MathF.PI;
        int now = host.FramesStepped;
        host.Script.HoldKey(KeyCode.D, now + 1, now + 25);
        host.StepFrames(30);
        float banked = Bank();
        Assert.True(banked > 15f, "bank " + banked);
        // The roll key is let go around frame 25 of the 30 stepped. With 0.3 seconds, 18 frames,
        // more, about 23 frames have passed, which is still inside the half second.
        host.StepSeconds(0.3f);
        // Within half a second of the roll input nothing levels the wings.
        Assert.True(Bank() > banked * 0.8f);
        host.StepSeconds(8f);
        Assert.True(Bank() < 3f, "bank " + Bank());
    }

    [Fact]
    public void Switching_schemes_swaps_the_interfaces_and_the_drivers_and_survives_a_restart()
    {
        // One store serves both hosts, so the second start reads what the first one saved.
        var settings = PreferenceStore.InMemory();
        using (var host = Desktop(settings))
        {
            var engines = Engines(host);
            int now = host.FramesStepped;
            host.Script.HoldKey(DesktopControlsLayout.ThrottleUpKey, now + 1, now + 30);
            host.StepFrames(40);
            float throttle = engines.MovementInputs.Z;
            // The throttle must be clearly above zero here, or the carry-over check below would
            // also pass if the switch had reset it.
            Assert.True(throttle > 0.3f);

            host.Script.HoldKey(KeyCode.F2, host.FramesStepped + 1, host.FramesStepped + 2);
            host.StepFrames(2);
            Assert.Equal(ControlScheme.Touch, Schemes(host).Current);
            Assert.True(Find(host, "TouchControls").ActiveSelf);
            Assert.False(Find(host, DesktopControlsLayout.CanvasName).ActiveSelf);
            // The choice has to be in the store right after the switch, not only once the game
            // closes.
            Assert.Equal((int)ControlScheme.Touch, settings.GetInt(GameSettings.ControlSchemeKey));
            Assert.False(CursorState.Of(host.Engine).Locked);
            // The throttle carries over, and the mouse no longer steers: the touch stick does.
            Assert.Equal(throttle, engines.MovementInputs.Z, 2);
            MoveMouse(host, new Vector2(30f, 0f), 5);
            Assert.Equal(0f, engines.SteeringInputs.Y);
            var touch = LevelHost.One<MobileSpacefighterControls>(host);
            // A virtual axis keeps its value until it is cleared, so it is cleared once the yaw
            // has been read.
            host.Engine.Input.SetVirtualAxis(touch.yawAxisName, 1f);
            host.StepFrame();
            Assert.Equal(1f, engines.SteeringInputs.Y);
            host.Engine.Input.ClearVirtualAxis(touch.yawAxisName);
        }

        // No scheme is passed this time, so the saved one decides.
        using (var host = LevelHost.Start(scheme: null, settings: settings))
        {
            host.StepFrame();
            Assert.Equal(ControlScheme.Touch, Schemes(host).Current);
            Assert.True(Find(host, "TouchControls").ActiveSelf);

            // The pause menu's toggle switches back, with the mouse through the input state.
            var input = host.Engine.Input;
            input.SetKey(KeyCode.Escape, true);
            host.StepFrame();
            input.SetKey(KeyCode.Escape, false);
            var pause = host.Engine.Scenes.Find(LevelInterfaceLayout.PausePanelName)!;
            Assert.True(pause.ActiveSelf);
            var toggle = pause.Transform.Find(LevelInterfaceLayout.TouchToggleName)!.SceneObject.GetComponent<Toggle>()!;
            Assert.True(toggle.IsOn);
            // The pointer rests on the toggle for a frame before the press, and press and release
            // fall on separate frames, so the interface sees a full click.
            input.SetMousePosition(toggle.RectTransform.LocalToScreenPoint(toggle.RectTransform.Rect.Center));
            host.StepFrame();
            input.SetKey(KeyCode.Mouse0, true);
            host.StepFrame();
            input.SetKey(KeyCode.Mouse0, false);
            host.StepFrame();
            Assert.False(toggle.IsOn);
            Assert.Equal(ControlScheme.Desktop, Schemes(host).Current);
            Assert.Equal((int)ControlScheme.Desktop, settings.GetInt(GameSettings.ControlSchemeKey));
            input.SetKey(KeyCode.Escape, true);
            host.StepFrame();
            Assert.False(pause.ActiveSelf);
            Assert.True(Find(host, DesktopControlsLayout.CanvasName).ActiveSelf);
            // The cursor lock is read one frame after the pause panel has closed.
            host.StepFrame();
            Assert.True(CursorState.Of(host.Engine).Locked);
        }
    }

    [Fact]
    public void The_death_camera_orbits_the_wreck_before_the_lose_screen()
    {
        using var host = Desktop();
        var ship = LevelHost.PlayerShip(host);
        var rig = LevelHost.One<VehicleCamera>(host).Transform;
        var level = LevelHost.One<LevelController>(host);
        host.StepSeconds(0.5f);
        ship.GetComponent<DamageReceiver>()!.Damage(100000f, ship.Transform.Position, null, null);
        // The position is taken before the next frame, in which the ship is deactivated, and
        // serves as the fixed centre for the distances below.
        var wreck = ship.Transform.Position;
        host.StepFrame();
        Assert.False(ship.ActiveSelf);
        var first = rig.Position;
        // A precision of 0 compares the distances rounded to whole units, which leaves room for
        // small movement.
        Assert.Equal(LevelScene.DeathOrbitOffset.Length(), Vector3.Distance(first, wreck), 0);
        Assert.False(level.losePanel!.ActiveSelf);

        // Stops about 0.3 seconds short of the orbit's end, so the lose screen must still be
        // hidden; the 0.6 seconds stepped later cross that end.
        host.StepSeconds(LevelScene.DeathOrbitSeconds - 0.3f);
        Assert.False(level.losePanel.ActiveSelf);
        var later = rig.Position;
        // It circles at its distance, looking at the wreck.
        Assert.Equal(LevelScene.DeathOrbitOffset.Length(), Vector3.Distance(later, wreck), 0);
        Assert.True(Vector3.Distance(first, later) > 3f);
        // A dot product above 0.99 means the camera points within about 8 degrees of the wreck.
        Assert.True(Vector3.Dot(rig.Forward, Vector3.Normalize(wreck - later)) > 0.99f);

        host.StepSeconds(0.6f);
        Assert.True(level.losePanel.ActiveSelf);
        Assert.False(Find(host, DesktopControlsLayout.CanvasName).ActiveSelf);
        Assert.False(CursorState.Of(host.Engine).Locked);
        Assert.Equal(LevelOutcome.Lost, level.Result.Outcome);
    }
}
