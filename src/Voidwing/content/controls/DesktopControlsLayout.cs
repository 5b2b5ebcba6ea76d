using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The desktop scheme: the pilot's inputs and their key and mouse bindings, and the canvas with the steering
/// reticle. The mouse moves the reticle and the ship turns toward it; W/S throttle, A/D (or Q/E) roll, Shift or
/// Tab boost, the left mouse button or Space fires the guns, the right mouse button or F the missiles, C cycles the
/// camera view. The gamepad layout is <see cref="GamepadBindings"/>, added to the same inputs.
/// </summary>
public static class DesktopControlsLayout
{
    public const string InputsName = "DesktopFlightControls";
    public const string CanvasName = "DesktopControls";
    public const string ReticleName = "Reticle";
    public const string HintName = "SchemeHint";

    /// <summary>A/Q roll to the left (positive roll), D/E to the right.</summary>
    public const string RollAxisName = "Flight Roll";

    /// <summary>Keypad 8/2 strafe up and down (Space fires, so it does not strafe here).</summary>
    public const string StrafeVerticalAxisName = "Flight Strafe Vertical";

    public const KeyCode ThrottleUpKey = KeyCode.W;
    public const KeyCode ThrottleDownKey = KeyCode.S;
    public const KeyCode BoostKey = KeyCode.LeftShift;
    public const KeyCode AltBoostKey = KeyCode.Tab;
    public const KeyCode GunsKey = KeyCode.Space;
    public const KeyCode MissilesKey = KeyCode.F;
    public const int GunsMouseButton = 0;
    public const int MissilesMouseButton = 1;
    public const KeyCode CameraViewKey = KeyCode.C;
    public const int FreeLookMouseButton = 2;

    private static readonly Color ReticleColor = new(0.6f, 0.95f, 0.75f, 0.9f);

    /// <summary>Adds the desktop inputs on a child of the pilot (before the pilot is attached) and the axes they read.</summary>
    public static DesktopInputs AddInputs(SceneObject pilot, InputState input)
    {
        if (!input.HasAxis(RollAxisName))
        {
            input.AddAxis(new InputAxis(RollAxisName) { Positive = KeyCode.A, Negative = KeyCode.D, AltPositive = KeyCode.Q, AltNegative = KeyCode.E });
        }
        if (!input.HasAxis(StrafeVerticalAxisName))
        {
            input.AddAxis(new InputAxis(StrafeVerticalAxisName) { Positive = KeyCode.Keypad8, Negative = KeyCode.Keypad2 });
        }

        var holder = pilot.CreateChild(InputsName);
        var flight = holder.AddComponent<PlayerSpaceVehicleFlightControls>();
        flight.mouseSteeringType = MouseSteeringType.ScreenPosition;
        flight.autoRollEnabled = true;
        flight.gamepadEnabled = true;
        flight.rollAxisInput = new CustomInput("Flight Controls", "Roll", RollAxisName);
        flight.throttleUpInput = new CustomInput("Flight Controls", "Throttle Up", ThrottleUpKey);
        flight.throttleDownInput = new CustomInput("Flight Controls", "Throttle Down", ThrottleDownKey);
        flight.strafeVerticalInput = new CustomInput("Flight Controls", "Strafe Vertical", StrafeVerticalAxisName);
        flight.boostInput = new CombinedInput(new CustomInput("Flight Controls", "Boost", BoostKey), new CustomInput("Flight Controls", "Boost", AltBoostKey));
        var pad = flight.gamepad;

        var triggers = holder.AddComponent<PlayerTriggerablesInput>();
        triggers.triggerInputs.Add(new TriggerInput
        {
            triggerIndex = pad.gunsTriggerIndex,
            inputSettings = new CombinedInput(new CustomInput("Weapons", "Fire Guns", GunsMouseButton), new CustomInput("Weapons", "Fire Guns", GunsKey)),
        });
        triggers.triggerInputs.Add(new TriggerInput
        {
            triggerIndex = pad.missilesTriggerIndex,
            inputSettings = new CombinedInput(new CustomInput("Weapons", "Fire Missiles", MissilesMouseButton), new CustomInput("Weapons", "Fire Missiles", MissilesKey)),
        });
        pad.ApplyTo(triggers);

        var camera = holder.AddComponent<VehicleCameraInput>();
        camera.cycleViewForwardInput = new CombinedInput(new CustomInput("Camera Controls", "Cycle camera view forward.", CameraViewKey), camera.cycleViewForwardInput);
        // Shift boosts, so free look (where the rig has a gimbal) is the middle mouse button.
        camera.freeLookModeInput = new CustomInput("Camera Controls", "Free look mode.", FreeLookMouseButton);
        pad.ApplyTo(camera);
        return new DesktopInputs(flight, triggers, camera);
    }

    /// <summary>The canvas of the desktop scheme: the steering reticle with its line from the centre and a hint line.</summary>
    public static Canvas BuildCanvas(out HUDCursor reticle)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, TouchControlsLayout.ReferenceResolution, 0.5f, sortingOrder: 10);
        var root = canvas.SceneObject;
        reticle = HudCursorWidget.Build(root, canvas, ReticleName, "Ring", ReticleColor, 0.3f, 1.5f, 22f, out _, out _);

        var hint = UIFactory.CreateText(root, HintName, "F1 controls   F2 touch controls   Esc pause", 15f, new Color(1f, 1f, 1f, 0.45f), TextAnchor.MiddleLeft);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(Vector2.Zero, new Vector2(420f, 24f), new Vector2(230f, 22f));
        return canvas;
    }
}
