using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The controls of the pilot out of the cockpit and of the carrier's deck: WASD (or the gamepad's left stick, or the
/// touch walk stick) to walk, Shift (left stick click) to run, Space (South) to jump, the mouse (right stick, touch
/// look stick) to look around, E (West, or the touch button by the prompt) to board and leave a ship, L (East, or
/// its touch button) to land and take off. Also the prompt panel those actions show on, the touch walking widgets,
/// the desktop crosshair and hints, and the <see cref="OnFootInterface"/> that swaps them with the flight interface.
/// </summary>
public static class OnFootControlsLayout
{
    public const string InputsName = "OnFootControls";
    public const string PromptCanvasName = "Prompts";
    public const string TouchGroupName = "OnFoot";
    public const string DesktopGroupName = "OnFoot";
    public const string WalkStickName = "WalkStick";
    public const string LookStickName = "LookStick";
    public const string EnterExitButtonName = "EnterExitButton";
    public const string LanderButtonName = "LanderButton";

    public const KeyCode EnterExitKey = KeyCode.E;
    public const KeyCode LandKey = KeyCode.L;
    public const KeyCode RunKey = KeyCode.LeftShift;
    public const KeyCode JumpKey = KeyCode.Space;

    /// <summary>Virtual axes of the touch look stick.</summary>
    public const string TouchLookXAxis = "Touch Look X";
    public const string TouchLookYAxis = "Touch Look Y";

    /// <summary>Degrees per second at full deflection of a look stick.</summary>
    public const float StickLookSpeed = 120f;

    public const string DesktopHint = "WASD walk   Mouse look   Shift run   Space jump   E board";

    private static readonly Color PromptColor = new(0.9f, 0.97f, 1f, 0.95f);
    private static readonly Color StatusColor = new(0.5f, 1f, 0.6f, 0.95f);
    private static readonly Color Accent = new(0.55f, 0.8f, 1f, 0.85f);
    private static readonly Color ActionColor = new(0.45f, 1f, 0.6f, 0.55f);

    /// <summary>Adds the walking, looking, boarding and landing inputs on a child of the pilot (before it is attached); the
    /// look controls take only vehicles of the on-foot class.</summary>
    public static OnFootInputs AddInputs(SceneObject pilot, VehicleClass onFootClass)
    {
        var holder = pilot.CreateChild(InputsName);
        var walk = holder.AddComponent<PlayerFirstPersonCharacterInput>();
        walk.walkForwardBackwardAxisInput = new CombinedInput(walk.walkForwardBackwardAxisInput,
            new CustomInput("First Person Character", "Walk", InputState.GamepadLeftYAxis));
        walk.strafeHorizontalAxisInput = new CombinedInput(walk.strafeHorizontalAxisInput,
            new CustomInput("First Person Character", "Strafe", InputState.GamepadLeftXAxis));
        walk.runInput = new CombinedInput(new CustomInput("First Person Character", "Run", RunKey),
            new CustomInput("First Person Character", "Run", KeyCode.GamepadLeftStick));
        walk.jumpInput = new CombinedInput(new CustomInput("First Person Character", "Jump", JumpKey),
            new CustomInput("First Person Character", "Jump", KeyCode.GamepadSouth));

        // Looking turns the pilot's own gimbal only: a ship's turret gimbal is not the pilot's to turn.
        var mouseLook = holder.AddComponent<GimbalControls>();
        OnlyOnFoot(mouseLook, onFootClass);
        var stickLook = holder.AddComponent<GimbalControls>();
        OnlyOnFoot(stickLook, onFootClass);
        stickLook.gimbalRotationSpeed = StickLookSpeed;
        stickLook.horizontalRotationInputAxis = new CombinedInput(new CustomInput("Gimballed Vehicles", "Look Horizontal", InputState.GamepadRightXAxis),
            new CustomInput("Gimballed Vehicles", "Look Horizontal", TouchLookXAxis));
        stickLook.verticalRotationInputAxis = new CombinedInput(new CustomInput("Gimballed Vehicles", "Look Vertical", InputState.GamepadRightYAxis),
            new CustomInput("Gimballed Vehicles", "Look Vertical", TouchLookYAxis));

        var enterExit = holder.AddComponent<PlayerVehicleEnterExitInput>();
        enterExit.enterExitInput = new CombinedInput(new CustomInput("General Vehicle Controls", "Enter/Exit Vehicle", EnterExitKey),
            new CustomInput("General Vehicle Controls", "Enter/Exit Vehicle", KeyCode.GamepadWest),
            new CustomInput("General Vehicle Controls", "Enter/Exit Vehicle", VehiclePromptPanel.EnterExitAxis));
        var lander = holder.AddComponent<ShipLanderInput>();
        lander.landingInput = new CombinedInput(new CustomInput("General Controls", "Land/Take Off", LandKey),
            new CustomInput("General Controls", "Land/Take Off", KeyCode.GamepadEast),
            new CustomInput("General Controls", "Land/Take Off", VehiclePromptPanel.LandAxis));
        return new OnFootInputs(walk, mouseLook, stickLook, enterExit, lander);
    }

    /// <summary>The inputs <see cref="AddInputs"/> put on a pilot, or null when it has none.</summary>
    public static OnFootInputs? Of(SceneObject? pilot)
    {
        var holder = pilot?.Transform.Find(InputsName)?.SceneObject;
        if (holder == null) return null;
        var walk = holder.GetComponent<PlayerFirstPersonCharacterInput>();
        var looks = holder.GetComponents<GimbalControls>();
        var enterExit = holder.GetComponent<PlayerVehicleEnterExitInput>();
        var lander = holder.GetComponent<ShipLanderInput>();
        if (walk == null || looks.Count < 2 || enterExit == null || lander == null) return null;
        return new OnFootInputs(walk, looks[0], looks[1], enterExit, lander);
    }

    private static void OnlyOnFoot(VehicleInput input, VehicleClass onFootClass)
    {
        input.specifyCompatibleVehicleClasses = true;
        input.compatibleVehicleClasses.Add(onFootClass);
    }

    /// <summary>
    /// Builds the prompt panel, the touch walking widgets and action buttons, the desktop crosshair and hints, and the
    /// interface switch (all live in the scene).
    /// </summary>
    public static VehiclePromptPanel Build(Scene scene, TouchControls touch, Canvas desktopCanvas, SceneObject flightHud,
        ControlSchemeSelector schemes, OnFootInputs inputs)
    {
        var panel = BuildPrompts(scene);
        panel.enterExitInput = inputs.EnterExit;
        panel.landerInput = inputs.Lander;
        panel.schemes = schemes;
        panel.level = schemes.level;
        var touchRoot = touch.Canvas.SceneObject;

        var group = UIFactory.CreateElement(touchRoot, TouchGroupName);
        group.Stretch();
        var walk = UIFactory.CreateJoystick(group.SceneObject, WalkStickName, 250f, Accent);
        walk.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(250f, 250f), new Vector2(70f, 60f));
        walk.HorizontalAxisName = "Horizontal";
        walk.VerticalAxisName = "Vertical";
        var look = UIFactory.CreateJoystick(group.SceneObject, LookStickName, 220f, Accent);
        look.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(220f, 220f), new Vector2(-70f, 60f));
        look.HorizontalAxisName = TouchLookXAxis;
        look.VerticalAxisName = TouchLookYAxis;
        Label(group.SceneObject, "WalkLabel", "WALK", Vector2.Zero, new Vector2(250f, 30f), new Vector2(70f, 316f));
        Label(group.SceneObject, "LookLabel", "LOOK", new Vector2(1f, 0f), new Vector2(220f, 30f), new Vector2(-70f, 286f));

        var enterExit = ActionButton(touchRoot, EnterExitButtonName, "ENTER", new Vector2(-270f, 130f), out var enterLabel);
        enterExit.onPressed.AddListener(() => panel.Pulse(VehiclePromptPanel.EnterExitAxis));
        var land = ActionButton(touchRoot, LanderButtonName, "LAND", new Vector2(-130f, 130f), out var landLabel);
        land.onPressed.AddListener(() => panel.Pulse(VehiclePromptPanel.LandAxis));
        panel.enterExitButton = enterExit.SceneObject;
        panel.enterExitLabel = enterLabel;
        panel.landerButton = land.SceneObject;
        panel.landerLabel = landLabel;

        var desktopRoot = desktopCanvas.SceneObject;
        var desktopGroup = UIFactory.CreateElement(desktopRoot, DesktopGroupName);
        desktopGroup.Stretch();
        var dot = UIFactory.CreateImage(desktopGroup.SceneObject, "Crosshair", PromptColor.WithAlpha(0.7f), Sprite.Circle());
        dot.RaycastTarget = false;
        dot.RectTransform.SizeDelta = new Vector2(5f, 5f);
        var hint = UIFactory.CreateText(desktopGroup.SceneObject, "WalkHint", DesktopHint, 15f, new Color(1f, 1f, 1f, 0.55f));
        hint.RaycastTarget = false;
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(620f, 24f), new Vector2(0f, 52f));

        var ui = flightHud.GetComponent<CanvasGroup>() ?? flightHud.AddComponent<CanvasGroup>();
        var switcher = panel.SceneObject.AddComponent<OnFootInterface>();
        switcher.schemes = schemes;
        switcher.mouseLook = inputs.MouseLook;
        switcher.flightHud = ui;
        switcher.onFootOnly.Add(group.SceneObject);
        switcher.onFootOnly.Add(desktopGroup.SceneObject);
        switcher.flightOnly.Add(touch.Stick.SceneObject);
        switcher.flightOnly.Add(touch.Throttle.SceneObject);
        switcher.flightOnly.Add(touch.Boost.SceneObject);
        switcher.flightOnly.Add(touch.Guns.SceneObject);
        switcher.flightOnly.Add(touch.Missiles.SceneObject);
        switcher.flightOnly.Add(touch.CameraView.SceneObject);
        var throttleLabel = touchRoot.Transform.Find("ThrottleLabel");
        if (throttleLabel != null) switcher.flightOnly.Add(throttleLabel.SceneObject);
        var cycle = TouchControlsLayout.CycleTargetButton(touch);
        if (cycle != null) switcher.flightOnly.Add(cycle.SceneObject);
        var reticle = desktopRoot.Transform.Find(DesktopControlsLayout.ReticleName);
        if (reticle != null) switcher.flightOnly.Add(reticle.SceneObject);
        // Until the first focus report: the level starts in flight unless a carrier says otherwise.
        group.SceneObject.SetActive(false);
        desktopGroup.SceneObject.SetActive(false);
        return panel;
    }

    private static VehiclePromptPanel BuildPrompts(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas(PromptCanvasName, TouchControlsLayout.ReferenceResolution, 0.5f, sortingOrder: 6);
        var root = canvas.SceneObject;
        var panel = root.AddComponent<VehiclePromptPanel>();
        // In the upper third, clear of the ship in the chase view and of the radar.
        panel.statusText = PromptLine(root, "CarrierStatus", StatusColor, 215f, 22f, panel);
        panel.enterExitText = PromptLine(root, "EnterExitPrompt", PromptColor, 177f, 26f, panel);
        panel.landerText = PromptLine(root, "LanderPrompt", PromptColor, 139f, 26f, panel);
        scene.Add(root);
        return panel;
    }

    /// <summary>A prompt line on a dim plate; the panel shows the plate only while the line has text.</summary>
    private static KovText PromptLine(SceneObject root, string name, Color color, float y, float size, VehiclePromptPanel panel)
    {
        var plate = UIFactory.CreateImage(root, name + "Plate", new Color(0f, 0f, 0f, 0.4f), Sprite.Rounded(8f));
        plate.RaycastTarget = false;
        plate.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(440f, 34f), new Vector2(0f, y));
        plate.SceneObject.SetActive(false);
        var text = UIFactory.CreateText(root, name, "", size, color);
        text.RaycastTarget = false;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700f, 34f), new Vector2(0f, y));
        var kov = text.SceneObject.AddComponent<KovText>();
        kov.textWidget = text;
        panel.plates.Add(new VehiclePromptPanel.Plate(kov, plate.SceneObject));
        return kov;
    }

    private static HoldButton ActionButton(SceneObject parent, string name, string label, Vector2 offset, out Text text)
    {
        var image = UIFactory.CreateImage(parent, name, ActionColor, Sprite.Circle());
        image.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(120f, 120f), offset);
        var ring = UIFactory.CreateImage(image.SceneObject, "Ring", ActionColor.WithAlpha(0.9f), Sprite.Ring(3f));
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        text = UIFactory.CreateText(image.SceneObject, "Label", label, 20f, Color.White);
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        var button = image.SceneObject.AddComponent<HoldButton>();
        button.TargetGraphic = image;
        image.SceneObject.SetActive(false);
        return button;
    }

    private static void Label(SceneObject parent, string name, string value, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var text = UIFactory.CreateText(parent, name, value, 18f, new Color(1f, 1f, 1f, 0.7f));
        text.RaycastTarget = false;
        text.RectTransform.Place(anchor, size, offset);
    }
}
