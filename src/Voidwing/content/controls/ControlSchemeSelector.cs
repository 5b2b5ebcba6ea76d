using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Lets exactly one control scheme fly the player's ship: the desktop inputs (mouse reticle, keys, gamepad) or the
/// touch controls (on-screen widgets, with the keyboard writing into them). The scheme comes from the settings when
/// the player chose one, else from the platform (a <see cref="PlatformChecker"/> reports it). The switch key and the
/// pause menu's toggle change it at run time and the choice is kept in the settings. The throttle carries over a switch; held
/// triggers and boost are let go. While the desktop scheme flies and the game runs, the pointer is locked.
/// </summary>
[ExecutionOrder(ExecutionOrderValue)]
public class ControlSchemeSelector : Component
{
    /// <summary>Before the flight inputs (0) and the keyboard writer (-10), so a switch applies within the frame.</summary>
    public const int ExecutionOrderValue = -15;

    /// <summary>Frames after locking the pointer in which mouse motion does not move the reticle: the window
    /// centres the pointer, and that jump is no player's motion.</summary>
    public const int PointerSettleFrames = 3;

    /// <summary>Told which interface is the flight interface (the end screens hide it).</summary>
    public LevelController? level;

    public MobileSpacefighterControls? touchControls;
    public KeyboardFlightControls? keyboard;
    public DesktopInputs? desktop;

    /// <summary>The touch interface's canvas and the desktop reticle's canvas, each shown with its scheme.</summary>
    public SceneObject? touchInterface;
    public SceneObject? desktopInterface;

    /// <summary>The pause menu's "touch controls" toggle, kept in step with the scheme.</summary>
    public Toggle? touchToggle;

    public KeyCode switchKey = KeyCode.F2;

    /// <summary>Used when nothing is stored and no platform was reported.</summary>
    public ControlScheme platformScheme = ControlScheme.Desktop;

    /// <summary>A scheme imposed for this run (scripted flight), neither read from nor written to the settings.</summary>
    public ControlScheme? forcedScheme;

    /// <summary>The keyboard stays off (autoplay flies the ship).</summary>
    public bool keyboardLocked;

    /// <summary>Lock the pointer while the desktop scheme flies (off in tests of the cursor-free paths).</summary>
    public bool lockCursor = true;

    private bool applied;
    private int settleFrames;
    private float reticleSpeed;

    public ControlScheme Current { get; private set; }

    /// <summary>The shown scheme's interface is up (not hidden under an end screen).</summary>
    public bool InterfaceShown
    {
        get
        {
            var shown = Current == ControlScheme.Touch ? touchInterface : desktopInterface;
            return shown == null || shown.ActiveSelf;
        }
    }

    /// <summary>The platform checker's mobile event.</summary>
    public void UseMobilePlatform() => platformScheme = ControlScheme.Touch;

    /// <summary>The platform checker's desktop event.</summary>
    public void UseDesktopPlatform() => platformScheme = ControlScheme.Desktop;

    /// <summary>The scheme the player chose; none when they never chose one.</summary>
    public static ControlScheme? Stored(GameSettings settings)
    {
        int value = settings.ControlScheme;
        return value == (int)ControlScheme.Desktop || value == (int)ControlScheme.Touch ? (ControlScheme)value : null;
    }

    protected override void Start()
    {
        var scheme = forcedScheme ?? Stored(GameSettings.Of(Engine)) ?? platformScheme;
        Apply(scheme);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(switchKey) && Time.TimeScale > 0f && InterfaceShown) SwitchScheme();
        if (lockCursor) UpdateCursor();
        SettleReticle();
    }

    private void SettleReticle()
    {
        var flight = desktop?.Flight;
        if (settleFrames <= 0 || flight == null) return;
        if (--settleFrames > 0) flight.reticleMovementSpeed = 0f;
        else flight.reticleMovementSpeed = reticleSpeed;
    }

    /// <summary>Switches to the other scheme and stores the choice.</summary>
    public void SwitchScheme() => Choose(Current == ControlScheme.Desktop ? ControlScheme.Touch : ControlScheme.Desktop);

    /// <summary>The toggle's handler: on = touch.</summary>
    public void SetTouch(bool touch) => Choose(touch ? ControlScheme.Touch : ControlScheme.Desktop);

    /// <summary>Uses a scheme and keeps it as the player's choice (not while a scheme is imposed).</summary>
    public void Choose(ControlScheme scheme)
    {
        if (forcedScheme == null && scheme is ControlScheme.Desktop or ControlScheme.Touch) GameSettings.Of(Engine).ControlScheme = (int)scheme;
        Apply(scheme);
    }

    private void Apply(ControlScheme scheme)
    {
        if (scheme != ControlScheme.Desktop && scheme != ControlScheme.Touch)
        {
            Log.Warning("ControlSchemeSelector: unknown control scheme " + (int)scheme + "; the desktop controls are used.");
            scheme = ControlScheme.Desktop;
        }
        if (applied && scheme == Current) return;
        // Under an end screen both interfaces stay hidden; the choice applies from the next level.
        bool hidden = applied && !InterfaceShown;
        bool touch = scheme == ControlScheme.Touch;
        float throttle = CurrentThrottle();

        if (touch)
        {
            desktop?.SetEnabled(false);
            if (touchControls.IsAlive())
            {
                var c = touchControls!;
                c.SetForwardBoost(0f);
                // The desktop controls zero the engines as they let go; the throttle goes back to them.
                c.EnableInput();
                c.SetForwardMovementInput(throttle);
            }
        }
        else
        {
            if (touchControls.IsAlive())
            {
                var c = touchControls!;
                c.StopTriggeringAtIndex(0);
                c.StopTriggeringAtIndex(1);
                c.SetForwardBoost(0f);
                c.DisableInput();
            }
            desktop?.SetEnabled(true);
            desktop?.Flight.SetBoost(0f);
        }
        if (keyboard.IsAlive()) keyboard!.Enabled = touch && !keyboardLocked;
        touchInterface?.SetActive(touch && !hidden);
        desktopInterface?.SetActive(!touch && !hidden);
        if (level.IsAlive()) level!.MobileUI = touch ? touchInterface : desktopInterface;
        touchToggle?.SetIsOnWithoutNotify(touch);
        Current = scheme;
        applied = true;
        if (lockCursor) UpdateCursor();
    }

    /// <summary>The forward input the engines hold now (they own the throttle), from whichever scheme flew last.</summary>
    private float CurrentThrottle()
    {
        var engines = desktop?.Flight.spaceVehicleEngines;
        if (!engines.IsAlive() && touchControls.IsAlive()) engines = touchControls!.engines;
        return engines.IsAlive() ? engines!.MovementInputs.Z : 0f;
    }

    private void UpdateCursor()
    {
        bool flying = Current == ControlScheme.Desktop && Time.TimeScale > 0f
            && desktopInterface != null && desktopInterface.ActiveInHierarchy;
        var cursor = CursorState.Of(Engine);
        if (cursor.Locked == flying) return;
        cursor.SetLocked(flying);
        var flight = desktop?.Flight;
        if (!flying || flight == null) return;
        if (settleFrames <= 0) reticleSpeed = flight.reticleMovementSpeed;
        settleFrames = PointerSettleFrames + 1;
        flight.reticleMovementSpeed = 0f;
    }

    protected override void OnDestroy()
    {
        if (lockCursor) CursorState.Of(Engine).SetLocked(false);
    }
}
