/*
 * Turns input binding objects into rows of text, and those rows into help text and short hints.
 * Describe walks the inputs in a fixed order and hands their bindings to the nested Rows, which
 * works out what each one reads on keyboard, mouse and gamepad and appends the entries to one
 * shared list. Defaults builds a throwaway set of inputs and runs it through Describe; Text prints
 * that result through TextLines. Hint and HintFooter work on finished entries, finding rows by
 * action name and cutting the column text, so they depend on its format: ", " parts alternatives,
 * " / " joins a pair and None marks an empty column.
 */
using System.Text;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The controls list of the desktop scheme, read from the binding objects: the pilot's flight, trigger, camera and
/// target inputs with their gamepad layout, the controls on foot and for boarding and landing, the axes they name, the pause, controls and scheme keys and the menu
/// navigation keys. In a level it describes the live pilot; <see cref="Defaults"/> builds the same inputs on a detached
/// pilot (for the menu, --help and the README, which carries the same lines).
/// </summary>
public static class ControlsReference
{
    /// <summary>
    /// Describe lists this constant itself, while ControlsOverlay.toggleKey merely starts from it,
    /// so an overlay given another key would not change the list. The footer of ControlsScreen and
    /// the hint of DesktopControlsLayout spell F1 out as text and have to be changed with it.
    /// </summary>
    public const KeyCode ControlsKey = KeyCode.F1;

    /// <summary>The window toggles full screen on this key.</summary>
    public const KeyCode FullscreenKey = KeyCode.F11;

    /// <summary>
    /// Stands in a column instead of an empty string. Hint, HintFooter and Either compare with it
    /// to recognise a device without a binding, so rows must use this same constant.
    /// </summary>
    public const string None = "-";

    /// <summary>
    /// A section name is also the grouping key: TextLines and ControlsOverlay.Fill write a heading
    /// whenever it differs from the previous row's. Rows of one section must therefore stay next to
    /// each other, or its heading appears twice.
    /// </summary>
    public const string FlightSection = "Flight";
    public const string WeaponsSection = "Weapons";
    public const string CameraSection = "Camera";
    public const string GameSection = "Game";
    public const string MenusSection = "Menus";
    public const string OnFootSection = "On foot and carrier";
    public const string BoardAction = "Board / leave a ship";
    public const string LandAction = "Land / take off";

    /// <summary>
    /// Hint and HintFooter look rows up by these exact names, so Describe has to add the rows with
    /// the same constants; a row under another text would silently drop out of the hint.
    /// </summary>
    public const string SteerAction = "Steer";
    public const string ThrottleAction = "Throttle up / down";
    public const string BoostAction = "Boost";
    public const string GunsAction = "Fire guns";
    public const string MissilesAction = "Fire missiles";
    public const string PauseAction = "Pause / continue";
    public const string ControlsAction = "Controls";

    /// <summary>The bindings of live inputs.</summary>
    public static IReadOnlyList<ControlsEntry> Describe(DesktopInputs desktop, PlayerWeaponTargetSelectorInput? targets, InputState axes,
        KeyCode pauseKey, KeyCode pauseButton, KeyCode schemeKey, NavigationKeys navigation, OnFootInputs? onFoot = null)
    {
        var list = new List<ControlsEntry>();
        var f = desktop.Flight;
        // With the gamepad off this is null, so the pad?. bindings below become null members,
        // which Rows skips, and the gamepad column falls back to None.
        var pad = f.gamepadEnabled ? f.gamepad : null;
        var rows = new Rows(list, axes);

        rows.Section = FlightSection;
        var steerMouse = f.mouseSteeringEnabled
            ? f.mouseSteeringType == MouseSteeringType.ScreenPosition ? "Move (reticle)" : "Move"
            : None;
        // Steering keys are listed just while the mouse does not steer, so the row never offers
        // both.
        bool keys = !f.mouseSteeringEnabled && f.keyboardSteeringEnabled;
        rows.Add(SteerAction, Group(keys ? f.pitchAxisInput : null, keys ? f.yawAxisInput : null), Group(pad?.pitchInput, pad?.yawInput));
        // Mouse steering is a mode of the flight controls and not a binding, so its text cannot
        // come from Add. Override changes the last row and has to follow the steer row directly.
        rows.Override(mouse: steerMouse);
        // With the axis from DesktopControlsLayout the keyboard column reads "A / D, Q / E": main
        // and alternative keys of one axis. The pad's two roll buttons and its roll axis are
        // separate groups, so they read as alternatives.
        rows.Add("Roll left / right", Group(f.rollAxisInput), Group(pad?.rollLeftInput, pad?.rollRightInput), Group(pad?.rollAxisInput));
        rows.Add(ThrottleAction, f.setThrottle ? Group(f.throttleAxisInput) : Group(f.throttleUpInput, f.throttleDownInput), Group(pad?.throttleInput));
        rows.Add("Strafe up / down", Group(f.strafeVerticalInput), Group(pad?.strafeUpInput, pad?.strafeDownInput));
        rows.Add("Strafe right / left", Group(f.strafeHorizontalInput), Group(pad?.strafeRightInput, pad?.strafeLeftInput));
        rows.Add(BoostAction, Group(f.boostInput), Group(pad?.boostInput));

        rows.Section = WeaponsSection;
        // AddInputs numbers its trigger inputs from these same gamepad fields, so the rows find
        // them by that index. Without a gamepad the indexes 0 and 1 are used.
        int guns = pad?.gunsTriggerIndex ?? 0, missiles = pad?.missilesTriggerIndex ?? 1;
        rows.Add(GunsAction, Triggers(desktop.Triggers, guns));
        rows.Add(MissilesAction, Triggers(desktop.Triggers, missiles));
        if (targets != null)
        {
            rows.Add("Next target", Group(targets.nextTargetInput));
            rows.Add("Previous target", Group(targets.previousTargetInput));
            rows.Add("Nearest target", Group(targets.nearestTargetInput));
            rows.Add("Target in front", Group(targets.frontTargetInput));
        }

        rows.Section = CameraSection;
        var camera = desktop.Camera;
        rows.Add("Next camera view", Group(camera.cycleViewForwardInput));
        rows.Add("Previous camera view", Group(camera.cycleViewBackwardInput));
        rows.Add("Free look (hold)", Group(camera.freeLookModeInput));

        // On-foot bindings pass through Physical first, because an axis name missing from axes
        // would otherwise be printed as it stands in the keyboard column. A binding that loses all
        // its parts still keeps its row, with None in the columns.
        if (onFoot != null)
        {
            rows.Section = OnFootSection;
            var walk = onFoot.Walk;
            rows.Add("Walk forward / back", Group(Physical(walk.walkForwardBackwardAxisInput, axes)));
            rows.Add("Step right / left", Group(Physical(walk.strafeHorizontalAxisInput, axes)));
            rows.Add("Run", Group(Physical(walk.runInput, axes)));
            rows.Add("Jump", Group(Physical(walk.jumpInput, axes)));
            rows.Add("Look around", Group(Physical(onFoot.MouseLook.horizontalRotationInputAxis, axes), Physical(onFoot.MouseLook.verticalRotationInputAxis, axes)),
                Group(Physical(onFoot.StickLook.horizontalRotationInputAxis, axes), Physical(onFoot.StickLook.verticalRotationInputAxis, axes)));
            rows.Add(BoardAction, Group(Physical(onFoot.EnterExit.enterExitInput, axes)));
            rows.Add(LandAction, Group(Physical(onFoot.Lander.landingInput, axes)));
        }

        rows.Section = GameSection;
        rows.AddKeys(PauseAction, pauseKey, pauseButton);
        rows.AddKeys(ControlsAction, ControlsKey);
        rows.AddKeys("Touch controls on / off", schemeKey);
        rows.AddKeys("Full screen", FullscreenKey);

        rows.Section = MenusSection;
        // The order up, down, left, right must match the expected keys in DirectionKeys, which
        // compares by position.
        var arrows = new[] { navigation.Up, navigation.Down, navigation.Left, navigation.Right };
        rows.Add("Move the focus", DirectionKeys(arrows, false) + ", " + KeyList(navigation.Next), None,
            DirectionKeys(arrows, true) + ", " + StickName(navigation.StickX, navigation.StickY));
        rows.Add("Activate", KeyList(navigation.Submit, KeyDevice.Keyboard), None, KeyList(navigation.Submit, KeyDevice.Gamepad));
        rows.Add("Back", KeyList(navigation.Cancel, KeyDevice.Keyboard), None, KeyList(navigation.Cancel, KeyDevice.Gamepad));
        return list;
    }

    /// <summary>The bindings as a level sets them up, read from inputs built on a detached pilot.</summary>
    public static IReadOnlyList<ControlsEntry> Defaults()
    {
        // The same InputState has to go to AddInputs, which registers the roll and vertical strafe
        // axes on it, and to Describe, which looks them up by name. With another one, roll would
        // read "Flight Roll" instead of its keys.
        var axes = new InputState();
        var pilot = new SceneObject(LevelScene.PlayerName);
        var desktop = DesktopControlsLayout.AddInputs(pilot, axes);
        // The level's target keys (the HUD sets them) with the gamepad's cycle button.
        var targets = pilot.CreateChild(LevelHud.TargetSelectionName).AddComponent<PlayerWeaponTargetSelectorInput>();
        targets.nextTargetInput = new CustomInput("Target Selection", "Next", LevelHud.NextTargetKey);
        targets.previousTargetInput = new CustomInput("Target Selection", "Previous", LevelHud.PreviousTargetKey);
        // Applied after the two assignments above, since they replace whatever the fields held
        // before.
        desktop.Flight.gamepad.ApplyTo(targets);
        var onFoot = OnFootControlsLayout.AddInputs(pilot, new VehicleClass("Pilot On Foot"));
        // The button controller, scheme selector and navigation keys are created just to read
        // their initial keys; a key changed on a live instance does not show up here.
        var buttons = new ButtonController();
        return Describe(desktop, targets, axes, buttons.pauseKey, buttons.pauseButton, new ControlSchemeSelector().switchKey, new NavigationKeys(), onFoot);
    }

    /// <summary>The list as plain-text lines: a header, then each section's name and its rows in aligned columns.</summary>
    public static IReadOnlyList<string> TextLines(IReadOnlyList<ControlsEntry> entries)
    {
        // Widths start at the heading lengths, so a heading still fits when its column holds
        // shorter texts or there are no entries.
        int a = "Action".Length, k = "Keyboard".Length, m = "Mouse".Length;
        foreach (var e in entries)
        {
            a = Math.Max(a, e.Action.Length);
            k = Math.Max(k, e.Keyboard.Length);
            m = Math.Max(m, e.Mouse.Length);
        }
        // Two spaces part the columns. The longest action Describe adds, "Touch controls on /
        // off", has 23 characters, so the keyboard column then starts after 4 + 25 = 29. The
        // gamepad column is last and needs no padding.
        string Line(string action, string keyboard, string mouse, string gamepad)
            => ("    " + action.PadRight(a + 2) + keyboard.PadRight(k + 2) + mouse.PadRight(m + 2) + gamepad).TrimEnd();
        var lines = new List<string> { Line("Action", "Keyboard", "Mouse", "Gamepad") };
        // Null differs from any section name, so the first entry gets a heading too.
        string? section = null;
        foreach (var e in entries)
        {
            if (e.Section != section)
            {
                section = e.Section;
                lines.Add("  " + section);
            }
            lines.Add(Line(e.Action, e.Keyboard, e.Mouse, e.Gamepad));
        }
        return lines;
    }

    /// <summary>The default list as text, for the command line's help.</summary>
    public static string Text()
    {
        var b = new StringBuilder();
        foreach (var line in TextLines(Defaults())) b.Append(line).Append('\n');
        // The last line break is removed, so the caller decides how the text ends.
        return b.ToString().TrimEnd('\n');
    }

    /// <summary>The entry of an action, or null.</summary>
    public static ControlsEntry? Find(IReadOnlyList<ControlsEntry> entries, string action)
    {
        // Compares exactly and returns the first match, so of two rows with the same action the
        // later one is not found.
        foreach (var e in entries) if (e.Action == action) return e;
        return null;
    }

    /// <summary>A short line for the first level: the keys that steer, throttle, fire and boost.</summary>
    public static string Hint(IReadOnlyList<ControlsEntry> entries)
    {
        var b = new StringBuilder();
        // Adds one "keys: label" part, and skips it when the action has no row or its picked
        // column is None. The gap is written before a part and not after, so skipped parts leave
        // no stray spaces.
        void Part(string action, string label, Func<ControlsEntry, string> pick)
        {
            var e = Find(entries, action);
            string keys = e == null ? None : pick(e);
            if (keys == None) return;
            if (b.Length > 0) b.Append("     ");
            b.Append(keys).Append(": ").Append(label);
        }
        // A steering mouse reads "Mouse" here, as the column itself says how to move it ("Move
        // (reticle)"). For guns on the left button and Space, the part below becomes "Left Button
        // / Space: guns".
        Part(SteerAction, "steer", e => e.Mouse != None ? "Mouse" : First(e.Keyboard));
        Part(ThrottleAction, "throttle", e => First(e.Keyboard));
        Part(GunsAction, "guns", e => Either(First(e.Mouse), First(e.Keyboard)));
        Part(MissilesAction, "missiles", e => Either(First(e.Mouse), First(e.Keyboard)));
        Part(BoostAction, "boost", e => First(e.Keyboard));
        return b.ToString();
    }

    /// <summary>The hint's second line: where the full list is and how to pause.</summary>
    public static string HintFooter(IReadOnlyList<ControlsEntry> entries)
    {
        var controls = Find(entries, ControlsAction);
        var pause = Find(entries, PauseAction);
        var parts = new List<string>();
        // Looks at the keyboard column alone: an action bound just to a gamepad button is left out
        // of this line.
        if (controls != null && controls.Keyboard != None) parts.Add(First(controls.Keyboard) + ": all controls");
        if (pause != null && pause.Keyboard != None) parts.Add(First(pause.Keyboard) + ": pause");
        return string.Join("     ", parts);
    }

    /// <summary>The first alternative of a column ("Left Shift" of "Left Shift, Tab").</summary>
    private static string First(string column)
    {
        // Cuts at a comma followed by a space, so a pair stays whole ("A / D, Q / E" gives "A /
        // D") and the comma key's own name "," is not cut.
        int comma = column.IndexOf(", ", StringComparison.Ordinal);
        return comma < 0 ? column : column[..comma];
    }

    /// <summary>
    /// Joins both when both are bound, and gives None just when neither is.
    /// </summary>
    private static string Either(string first, string second)
        => first == None ? second : second == None ? first : first + " / " + second;

    /// <summary>
    /// Gives the nested arrays of Rows.Add a readable form. A single null binding becomes an array
    /// holding one null, which Rows skips.
    /// </summary>
    private static CustomInput?[] Group(params CustomInput?[] bindings) => bindings;

    /// <summary>The binding without its parts on virtual axes that only on-screen widgets set (the touch buttons and sticks).</summary>
    private static CustomInput? Physical(CustomInput? binding, InputState axes)
    {
        // Filters a combined binding part by part, at any depth, into a new CombinedInput; the
        // pilot's own binding must stay as it is, since a level describes live inputs. Keys, mouse
        // buttons and null come back unchanged.
        if (binding is CombinedInput combined)
        {
            var kept = new List<CustomInput?>();
            foreach (var b in combined.inputs) if (Physical(b, axes) is { } part) kept.Add(part);
            return kept.Count == 0 ? null : new CombinedInput(kept.ToArray());
        }
        if (binding != null && binding.inputType == CustomInputType.Axis && axes.FindAxis(binding.axis) == null) return null;
        return binding;
    }

    /// <summary>
    /// Makes each trigger input with this index a group of its own, so several of them read as
    /// alternatives. With no match the array is empty and the row shows None on all devices.
    /// </summary>
    private static CustomInput?[][] Triggers(PlayerTriggerablesInput triggers, int index)
    {
        var groups = new List<CustomInput?[]>();
        foreach (var t in triggers.triggerInputs) if (t != null && t.triggerIndex == index) groups.Add(new CustomInput?[] { t.inputSettings });
        return groups.ToArray();
    }

    /// <summary>
    /// The order matters: Rows.Add casts 0, 1 and 2 to this type and passes the texts on as
    /// keyboard, mouse and gamepad.
    /// </summary>
    private enum KeyDevice
    {
        Keyboard,
        Mouse,
        Gamepad,
    }

    /// <summary>
    /// Relies on the numeric order of KeyCode, with mouse codes from Mouse0 on and gamepad codes
    /// from GamepadSouth on above them. The gamepad test must come first, or gamepad buttons would
    /// count as mouse buttons.
    /// </summary>
    private static KeyDevice DeviceOf(KeyCode key)
        => key >= KeyCode.GamepadSouth ? KeyDevice.Gamepad : key >= KeyCode.Mouse0 ? KeyDevice.Mouse : KeyDevice.Keyboard;

    /// <summary>
    /// Keeps the order of the keys; a null device means no filter.
    /// </summary>
    private static string KeyList(KeyCode[] keys, KeyDevice? only = null)
    {
        var names = new List<string>();
        foreach (var key in keys) if (only == null || DeviceOf(key) == only) names.Add(KeyName(key));
        return names.Count == 0 ? None : string.Join(", ", names);
    }

    /// <summary>"Arrow keys" or "D-pad" when the four directions are the arrows or the pad, else the keys.</summary>
    private static string DirectionKeys(KeyCode[][] directions, bool gamepad)
    {
        var names = new List<string>();
        bool arrows = true, dpad = true;
        var expectArrows = new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };
        var expectPad = new[] { KeyCode.GamepadDPadUp, KeyCode.GamepadDPadDown, KeyCode.GamepadDPadLeft, KeyCode.GamepadDPadRight };
        for (int d = 0; d < 4; d++)
        {
            var want = gamepad ? KeyDevice.Gamepad : KeyDevice.Keyboard;
            // Filtering by device comes before counting, so an Up that holds both the up arrow and
            // the D-pad still counts as one key per device.
            var own = directions[d].Where(k => DeviceOf(k) == want).ToArray();
            // The short name needs exactly one matching key in all four directions. With W added
            // to Up, the keyboard text becomes "Up / W / Down / Left / Right".
            if (own.Length != 1 || own[0] != expectArrows[d]) arrows = false;
            if (own.Length != 1 || own[0] != expectPad[d]) dpad = false;
            names.AddRange(own.Select(KeyName));
        }
        if (!gamepad && arrows) return "Arrow keys";
        if (gamepad && dpad) return "D-pad";
        return names.Count == 0 ? None : string.Join(" / ", names);
    }

    private static string StickName(GamepadAxis x, GamepadAxis y)
        => (x, y) switch
        {
            (GamepadAxis.LeftStickX, GamepadAxis.LeftStickY) => "Left Stick",
            (GamepadAxis.RightStickX, GamepadAxis.RightStickY) => "Right Stick",
            _ => AxisName(x) + " / " + AxisName(y),
        };

    /// <summary>A key, mouse button or gamepad button as players read it.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.None => None,
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Keypad " + (int)(key - KeyCode.Keypad0),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Escape => "Esc",
        KeyCode.Period => ".",
        KeyCode.Comma => ",",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Mouse0 => "Left Button",
        KeyCode.Mouse1 => "Right Button",
        KeyCode.Mouse2 => "Middle Button",
        KeyCode.GamepadSouth => "A",
        KeyCode.GamepadEast => "B",
        KeyCode.GamepadWest => "X",
        KeyCode.GamepadNorth => "Y",
        KeyCode.GamepadLeftBumper => "LB",
        KeyCode.GamepadRightBumper => "RB",
        KeyCode.GamepadLeftTrigger => "LT",
        KeyCode.GamepadRightTrigger => "RT",
        KeyCode.GamepadLeftStick => "Left Stick Press",
        KeyCode.GamepadRightStick => "Right Stick Press",
        KeyCode.GamepadDPadUp => "D-pad Up",
        KeyCode.GamepadDPadDown => "D-pad Down",
        KeyCode.GamepadDPadLeft => "D-pad Left",
        KeyCode.GamepadDPadRight => "D-pad Right",
        >= KeyCode.GamepadBack and <= KeyCode.GamepadGuide => key.ToString()["Gamepad".Length..],
        _ => CustomInput.AddSpacesBeforeCapitals(key.ToString()),
    };

    /// <summary>
    /// MergeStick matches the four stick names literally, so they must change together. LT and RT
    /// equal the names KeyName gives the trigger buttons, so a trigger bound both as axis and as
    /// button is listed once.
    /// </summary>
    private static string AxisName(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftStickX => "Left Stick X",
        GamepadAxis.LeftStickY => "Left Stick Y",
        GamepadAxis.RightStickX => "Right Stick X",
        GamepadAxis.RightStickY => "Right Stick Y",
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        _ => axis.ToString(),
    };

    /// <summary>Builds rows: each group's bindings join with " / " (a pair such as up and down), groups with ", ".</summary>
    private sealed class Rows
    {
        private readonly List<ControlsEntry> list;
        private readonly InputState axes;

        public Rows(List<ControlsEntry> list, InputState axes)
        {
            this.list = list;
            this.axes = axes;
        }

        /// <summary>
        /// Read when a row is added, so it must be set before the section's first row; rows already
        /// in the list keep theirs.
        /// </summary>
        public string Section { get; set; } = "";

        public void Add(string action, string keyboard, string mouse, string gamepad)
            => list.Add(new ControlsEntry(Section, action, keyboard, mouse, gamepad));

        /// <summary>
        /// Makes one pass per device over the same groups. Bindings with nothing on that device
        /// vanish from its column, and a group left without members adds no separator.
        /// </summary>
        public void Add(string action, params CustomInput?[][] groups)
        {
            var text = new string[3];
            for (int d = 0; d < 3; d++)
            {
                var parts = new List<string>();
                foreach (var group in groups)
                {
                    var members = new List<string>();
                    foreach (var binding in group)
                    {
                        string s = Describe(binding, (KeyDevice)d);
                        // Both mouse axes of a look read "Move" once.
                        if (s.Length > 0 && !members.Contains(s)) members.Add(s);
                    }
                    // Merges a group just when its whole text is the X and Y pair of one stick;
                    // with a further member it stays written out.
                    if (members.Count > 0) parts.Add(MergeStick(string.Join(" / ", members)));
                }
                // Distinct drops a group that reads the same as an earlier one.
                text[d] = parts.Count == 0 ? None : string.Join(", ", parts.Distinct());
            }
            Add(action, text[0], text[1], text[2]);
        }

        public void AddKeys(string action, params KeyCode[] keys)
            => Add(action, KeyList(keys, KeyDevice.Keyboard), KeyList(keys, KeyDevice.Mouse), KeyList(keys, KeyDevice.Gamepad));

        /// <summary>Replaces the last row's mouse column.</summary>
        public void Override(string mouse)
        {
            // Needs at least one row, as indexing an empty list from the end throws. The entry is
            // a record, so a changed copy takes its place.
            var last = list[^1];
            list[^1] = last with { Mouse = mouse };
        }

        /// <summary>"Left Stick Y / Left Stick X" reads "Left Stick".</summary>
        private static string MergeStick(string s) => s switch
        {
            "Left Stick Y / Left Stick X" or "Left Stick X / Left Stick Y" => "Left Stick",
            "Right Stick Y / Right Stick X" or "Right Stick X / Right Stick Y" => "Right Stick",
            _ => s,
        };

        /// <summary>What one binding (a combined binding: each of its parts) has on a device; "" for nothing.</summary>
        private string Describe(CustomInput? binding, KeyDevice device)
        {
            // Nothing is "" here and not None, so that callers can drop it before joining; Add
            // puts None in once a whole column stays empty.
            if (binding == null) return "";
            if (binding is CombinedInput combined)
            {
                var parts = new List<string>();
                foreach (var b in combined.inputs)
                {
                    string s = Describe(b, device);
                    if (s.Length > 0 && !parts.Contains(s)) parts.Add(s);
                }
                return string.Join(", ", parts);
            }
            switch (binding.inputType)
            {
                case CustomInputType.Key:
                    return binding.key != KeyCode.None && DeviceOf(binding.key) == device ? KeyName(binding.key) : "";
                case CustomInputType.MouseButton:
                    // Mouse buttons are numbers in a binding and are turned into a KeyCode first,
                    // so KeyName gives them the same names as mouse keys.
                    var button = InputState.MouseButtonKey(binding.mouseButton);
                    return device == KeyDevice.Mouse && button != KeyCode.None ? KeyName(button) : "";
                case CustomInputType.Axis:
                    return DescribeAxis(binding.axis, device);
                default:
                    return "";
            }
        }

        private string DescribeAxis(string name, KeyDevice device)
        {
            var axis = axes.FindAxis(name);
            // An unregistered axis shows its raw name, in the keyboard column alone so that it
            // does not appear three times.
            if (axis == null) return device == KeyDevice.Keyboard ? name : "";
            switch (axis.Source)
            {
                case AxisSource.Gamepad:
                    return device == KeyDevice.Gamepad ? AxisName(axis.GamepadAxis) : "";
                case AxisSource.MouseX:
                case AxisSource.MouseY:
                    return device == KeyDevice.Mouse ? "Move" : "";
                case AxisSource.MouseWheel:
                    return device == KeyDevice.Mouse ? "Wheel" : "";
            }
            var pairs = new List<string>();
            void Pair(KeyCode positive, KeyCode negative)
            {
                // Each key is checked on its own, so an axis with just a positive key reads as
                // that one key and an axis may show one key on each of two devices. Strafe up and
                // down reads "Keypad 8 / Keypad 2".
                var keys = new[] { positive, negative }.Where(k => k != KeyCode.None && DeviceOf(k) == device).Select(KeyName).ToArray();
                if (keys.Length > 0) pairs.Add(string.Join(" / ", keys));
            }
            Pair(axis.Positive, axis.Negative);
            Pair(axis.AltPositive, axis.AltNegative);
            return string.Join(", ", pairs);
        }
    }
}
