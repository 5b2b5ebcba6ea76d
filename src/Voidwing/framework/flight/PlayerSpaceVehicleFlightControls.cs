/*
 * Turns mouse, keyboard and gamepad input into steering, movement and boost vectors for the
 * vehicle's VehicleEngines3D. Initialize finds the engines and a reticle cursor; without live
 * engines InputUpdate does nothing. Each update moves the reticle, computes steering from the
 * mouse or else the keyboard, lets the gamepad override single axes, and sends the result.
 * Movement follows, starting from the values the engines already hold. Automatic levelling runs
 * last because it replaces the roll that was just sent. Roll also records the time of the last
 * roll input, which holds levelling back.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Desktop flight controls: mouse steering through an on-screen reticle (or mouse motion), keyboard steering,
/// throttle keys or axis, strafe, boost and automatic levelling of the wings, plus the gamepad layout of
/// <see cref="gamepad"/>. Each frame the steering and movement inputs go to the vehicle's engines.
/// A gamepad axis takes over an axis whenever it is pushed further than the mouse or keyboard.
/// </summary>
public class PlayerSpaceVehicleFlightControls : VehicleInput
{
    /// <summary>
    /// Roll amounts up to this size do not restart the levelling delay.
    /// </summary>
    private const float RollInputThreshold = 0.0001f;
    private const float AutoRollDelay = 0.5f;
    private const float Epsilon = 1e-5f;

    public bool linkYawAndRoll;
    /// <summary>
    /// Yaw produced per unit of roll, with the sign turned, while yaw and roll are linked.
    /// </summary>
    public float yawRollRatio = 1f;

    public bool autoRollEnabled;
    public float autoRollStrength = 0.04f;
    public float maxAutoRoll = 0.2f;
    public float lastRollTime;

    public bool mouseSteeringEnabled = true;
    public MouseSteeringType mouseSteeringType = MouseSteeringType.ScreenPosition;
    public string mouseDeltaXAxisName = InputState.MouseXAxis;
    public string mouseDeltaYAxisName = InputState.MouseYAxis;
    public bool mouseVerticalInverted;
    public bool mouseHorizontalInverted;
    /// <summary>
    /// Measured like the travel limit below, in fractions of the screen height; it should stay
    /// under that limit, or steering becomes a step.
    /// </summary>
    public float mouseDeadRadius;
    /// <summary>
    /// The centre is half a screen height from the top edge, so 0.475 keeps the reticle just inside
    /// the screen.
    /// </summary>
    public float maxReticleDistanceFromCenter = 0.475f;
    public float reticleMovementSpeed = 20f;
    public AnimationCurve mousePositionInputCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float mouseDeltaPositionSensitivity = 0.75f;
    public AnimationCurve mouseDeltaPositionInputCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public bool keyboardVerticalInverted;
    public bool keyboardSteeringEnabled;

    public CustomInput pitchAxisInput = new("Flight Controls", "Pitch", InputState.VerticalAxis);
    public CustomInput yawAxisInput = new("Flight Controls", "Yaw", InputState.HorizontalAxis);
    public CustomInput rollAxisInput = new("Flight Controls", "Roll", InputState.RollAxis);
    public CustomInput throttleUpInput = new("Flight Controls", "Throttle Up", KeyCode.Z);
    public CustomInput throttleDownInput = new("Flight Controls", "Throttle Down", KeyCode.X);
    public float throttleSensitivity = 1f;
    public bool setThrottle;
    public CustomInput throttleAxisInput = new("Flight Controls", "Move Forward/Backward", InputState.VerticalAxis);
    public CustomInput strafeVerticalInput = new("Flight Controls", "Strafe Vertical", InputState.StrafeVerticalAxis);
    public CustomInput strafeHorizontalInput = new("Flight Controls", "Strafe Horizontal", InputState.StrafeHorizontalAxis);

    public Vector3 steeringInputs;
    public Vector3 movementInputs;
    public Vector3 boostInputs;
    public bool steeringEnabled = true;
    public bool movementEnabled = true;

    public CustomInput boostInput = new("Flight Controls", "Boost", KeyCode.Tab);

    /// <summary>Read the gamepad bindings besides the mouse and keyboard.</summary>
    public bool gamepadEnabled = true;
    public GamepadBindings gamepad = new();

    public VehicleEngines3D? spaceVehicleEngines;
    public HUDCursor? hudCursor;

    /// <summary>A reticle outside the vehicle (a level HUD's cursor), used when the vehicle carries none.</summary>
    public HUDCursor? sceneHudCursor;
    public Vector3 reticuleViewportPosition = new(0.5f, 0.5f, 0f);

    /// <summary>
    /// Keeps the dead radius warning to one per component, since the check runs during steering
    /// updates.
    /// </summary>
    private bool warnedDeadRadius;

    public MouseSteeringType MouseSteeringType
    {
        get => mouseSteeringType;
        set => mouseSteeringType = value;
    }

    public override void SetVehicle(Vehicle? v)
    {
        if (v == null)
        {
            spaceVehicleEngines = null;
            hudCursor = null;
        }
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        // Cleared before the checks, so a failed call leaves no engines of the previous vehicle to
        // steer.
        spaceVehicleEngines = null;
        hudCursor = null;
        if (!base.Initialize(v)) return false;
        var engines = v.GetComponentInChildren<VehicleEngines3D>();
        if (engines == null)
        {
            ReportMissingComponent(nameof(VehicleEngines3D));
            return false;
        }
        spaceVehicleEngines = engines;
        // The vehicle's own cursor wins over the scene cursor; with neither, steering still works
        // and only the display update is skipped.
        hudCursor = v.GetComponentInChildren<HUDCursor>(true) ?? (sceneHudCursor.IsAlive() ? sceneHudCursor : null);
        ReportInitialized();
        return true;
    }

    public override void DisableInput()
    {
        base.DisableInput();
        if (!spaceVehicleEngines.IsAlive()) return;
        // The stored vectors are cleared with the engines' own, so no old steering is sent when
        // input resumes, and the throttle builds up again from zero.
        steeringInputs = movementInputs = boostInputs = Vector3.Zero;
        // Written directly, so the engines stop also while their controls are frozen (free look).
        var engines = spaceVehicleEngines!;
        engines.steeringInputs = Vector3.Zero;
        engines.movementInputs = Vector3.Zero;
        engines.boostInputs = Vector3.Zero;
    }

    public virtual void SetMouseInputEnabled(bool enabled) => mouseSteeringEnabled = enabled;

    public virtual void EnableSteering() => steeringEnabled = true;

    public virtual void DisableSteering(bool clearCurrentValues)
    {
        steeringEnabled = false;
        // Without clearing, the engines keep the last steering they were given, because
        // InputUpdate stops sending new values.
        if (!clearCurrentValues) return;
        steeringInputs = Vector3.Zero;
        if (spaceVehicleEngines.IsAlive()) spaceVehicleEngines!.SetSteeringInputs(Vector3.Zero);
    }

    public virtual void EnableMovement() => movementEnabled = true;

    public virtual void DisableMovement(bool clearCurrentValues)
    {
        movementEnabled = false;
        if (!clearCurrentValues) return;
        movementInputs = Vector3.Zero;
        boostInputs = Vector3.Zero;
        if (!spaceVehicleEngines.IsAlive()) return;
        spaceVehicleEngines!.SetMovementInputs(Vector3.Zero);
        spaceVehicleEngines.SetBoostInputs(Vector3.Zero);
    }

    public void Pitch(float amount) => steeringInputs.X = Mathx.Clamp(amount, -1f, 1f);

    public void Yaw(float amount) => steeringInputs.Y = Mathx.Clamp(amount, -1f, 1f);

    /// <summary>
    /// Stores the roll for the next send and notes the time of a real roll input. A zero amount
    /// still resets the axis but leaves the timer alone, so levelling can begin.
    /// </summary>
    public void Roll(float amount)
    {
        steeringInputs.Z = Mathx.Clamp(amount, -1f, 1f);
        if (MathF.Abs(amount) > RollInputThreshold) lastRollTime = Time.Time;
    }

    /// <summary>
    /// Unlike Pitch, Yaw and Roll, which only store a value, this reaches the engines at once.
    /// </summary>
    public void SetBoost(float amount)
    {
        boostInputs = new Vector3(0f, 0f, amount);
        if (spaceVehicleEngines.IsAlive()) spaceVehicleEngines!.SetBoostInputs(boostInputs);
    }

    public override void InputUpdate()
    {
        var engines = spaceVehicleEngines;
        if (!engines.IsAlive()) return;

        // Comes before steering, which reads the new position, and runs even with steering
        // disabled, so the reticle keeps following the mouse.
        UpdateReticulePosition(reticleMovementSpeed * new Vector3(AxisValue(mouseDeltaXAxisName), AxisValue(mouseDeltaYAxisName), 0f));

        if (steeringEnabled)
        {
            if (mouseSteeringEnabled) MouseSteeringUpdate();
            else if (keyboardSteeringEnabled) KeyboardSteeringUpdate();
            if (gamepadEnabled && gamepad != null) GamepadSteeringUpdate();
            engines!.SetSteeringInputs(steeringInputs);
        }

        if (movementEnabled)
        {
            MovementUpdate();
            engines!.SetMovementInputs(movementInputs);
        }

        // Must follow the steering send: it reads the engines' current pitch and yaw and
        // overwrites only the roll.
        if (autoRollEnabled) AutoRoll();
    }

    /// <summary>Moves the reticle by the delta (pixels) within its limit; centres it in delta mode.</summary>
    public virtual void UpdateReticulePosition(Vector3 delta)
    {
        if (mouseSteeringType == MouseSteeringType.DeltaPosition)
        {
            reticuleViewportPosition = new Vector3(0.5f, 0.5f, 0f);
            return;
        }
        var screen = Input.ScreenSize;
        // Before the screen has a size, the divisions below would give unusable positions, so the
        // reticle stays put.
        if (screen.X <= 0f || screen.Y <= 0f) return;
        float aspect = screen.X / screen.Y;
        var r = reticuleViewportPosition;
        r.X += delta.X / screen.X;
        r.Y += delta.Y / screen.Y;
        // Scaling X by the aspect makes the limit a circle on screen instead of an ellipse. At
        // 1920 x 1080, a move of 192 pixels from the centre gives X 0.6 and a scaled offset of
        // 0.178, inside 0.475; the furthest X to the right is 0.5 + 0.475 / 1.778, about 0.767.
        var v = new Vector3((r.X - 0.5f) * aspect, r.Y - 0.5f, r.Z);
        v = VectorMath.ClampMagnitude(v, MathF.Max(maxReticleDistanceFromCenter, 0f));
        reticuleViewportPosition = new Vector3(v.X / aspect + 0.5f, v.Y + 0.5f, v.Z);
    }

    public virtual void MouseSteeringUpdate()
    {
        Vector3 s;
        if (mouseSteeringType == MouseSteeringType.ScreenPosition)
        {
            var screen = Input.ScreenSize;
            float aspect = screen.X > 0f && screen.Y > 0f ? screen.X / screen.Y : 1f;
            var r = reticuleViewportPosition;
            var v = new Vector3((r.X - 0.5f) * aspect, r.Y - 0.5f, r.Z);
            // Distance sets the strength and direction is taken separately. At 16:9, a viewport
            // offset of (0.1, 0.1) has the scaled length 0.204; with no dead radius and the linear
            // curve the strength is 0.43, or about 0.30 on each axis.
            float amount = mousePositionInputCurve.Evaluate(OffsetFraction(v.Length()));
            // Undoes the aspect scaling, so that the direction comes from viewport offsets and not
            // from screen distances.
            v.X /= aspect;
            s = VectorMath.Normalize(v) * amount;
        }
        else
        {
            var d = mouseDeltaPositionSensitivity * new Vector3(AxisValue(mouseDeltaXAxisName), AxisValue(mouseDeltaYAxisName), 0f);
            // Works on the motion of one frame, without a time step; the clamp keeps a fast flick
            // at full deflection.
            float amount = Mathx.Clamp(mouseDeltaPositionInputCurve.Evaluate(d.Length()), 0f, 1f);
            s = VectorMath.Normalize(d) * amount;
        }
        if (mouseHorizontalInverted) s.X = -s.X;
        if (mouseVerticalInverted) s.Y = -s.Y;

        // A reticle above the centre gives a negative X input.
        steeringInputs.X = Mathx.Clamp(-s.Y, -1f, 1f);
        float yaw;
        if (linkYawAndRoll)
        {
            // Roll goes first because yaw is derived from the clamped roll it stores. With a
            // sideways value of 0.5 and a ratio of 1, roll is -0.5 and yaw 0.5; a ratio of 0.5
            // would give yaw 0.25. The separate roll axis is not read here.
            Roll(-s.X);
            yaw = Mathx.Clamp(-(steeringInputs.Z * yawRollRatio), -1f, 1f);
        }
        else
        {
            Roll(Value(rollAxisInput));
            yaw = s.X;
        }
        steeringInputs.Y = Mathx.Clamp(yaw, -1f, 1f);

        // The cursor moves only from this method, so it stands still while mouse steering is off.
        if (hudCursor.IsAlive()) hudCursor!.SetViewportPosition(reticuleViewportPosition);
    }

    public virtual void KeyboardSteeringUpdate()
    {
        steeringInputs.X = Mathx.Clamp((keyboardVerticalInverted ? -1f : 1f) * Value(pitchAxisInput), -1f, 1f);
        float yaw;
        if (linkYawAndRoll)
        {
            // Same linking as for the mouse: the yaw axis drives roll, and yaw follows from the
            // stored roll.
            Roll(-Value(yawAxisInput));
            yaw = Mathx.Clamp(-(steeringInputs.Z * yawRollRatio), -1f, 1f);
        }
        else
        {
            Roll(Value(rollAxisInput));
            yaw = Value(yawAxisInput);
        }
        steeringInputs.Y = Mathx.Clamp(yaw, -1f, 1f);
    }

    /// <summary>Each gamepad axis pushed further than the mouse or keyboard value takes that axis over.</summary>
    public virtual void GamepadSteeringUpdate()
    {
        // Compared with what the mouse or keyboard has just stored, so this must run after them;
        // on a tie their value stays.
        float pitch = gamepad.Pitch();
        if (MathF.Abs(pitch) > MathF.Abs(steeringInputs.X)) steeringInputs.X = pitch;
        float yaw = gamepad.Yaw();
        float roll = gamepad.Roll();
        if (linkYawAndRoll)
        {
            // Linked axes act as one, and the stronger stick axis decides. Yaw 0.6 with roll 0.2
            // becomes roll -0.6; if the stored roll is weaker, yaw is then set to 0.6 at a ratio
            // of 1.
            if (MathF.Abs(yaw) > MathF.Abs(roll)) roll = -yaw;
            if (MathF.Abs(roll) > MathF.Abs(steeringInputs.Z))
            {
                Roll(roll);
                steeringInputs.Y = Mathx.Clamp(-(steeringInputs.Z * yawRollRatio), -1f, 1f);
            }
            return;
        }
        if (MathF.Abs(yaw) > MathF.Abs(steeringInputs.Y)) steeringInputs.Y = yaw;
        if (MathF.Abs(roll) > MathF.Abs(steeringInputs.Z)) Roll(roll);
    }

    public virtual void MovementUpdate()
    {
        var engines = spaceVehicleEngines!;
        // Starts from the engines' values, so throttle changes add to what is really in force,
        // including changes made elsewhere.
        movementInputs = engines.movementInputs;
        bool pad = gamepadEnabled && gamepad != null;
        float dt = Time.DeltaTime;
        // The axis mode sets the throttle outright; the other branches change it over time and
        // otherwise leave it as it was. At sensitivity 1, holding a key for half a second shifts
        // it by 0.5. The keys take precedence over the gamepad.
        if (setThrottle) movementInputs.Z = Value(throttleAxisInput);
        else if (Held(throttleUpInput)) movementInputs.Z += throttleSensitivity * dt;
        else if (Held(throttleDownInput)) movementInputs.Z -= throttleSensitivity * dt;
        else if (pad) movementInputs.Z += gamepad!.Throttle() * throttleSensitivity * dt;

        movementInputs.X = Value(strafeHorizontalInput);
        movementInputs.Y = Value(strafeVerticalInput);
        if (pad)
        {
            float h = gamepad!.StrafeHorizontal(), v = gamepad.StrafeVertical();
            if (MathF.Abs(h) > MathF.Abs(movementInputs.X)) movementInputs.X = h;
            if (MathF.Abs(v) > MathF.Abs(movementInputs.Y)) movementInputs.Y = v;
        }

        var padBoost = pad ? gamepad!.boostInput : null;
        // Either button starts the boost, but it ends only when one is released and neither is
        // still held, so letting go of the key while the pad button is down keeps it going.
        if (Down(boostInput) || Down(padBoost)) SetBoost(1f);
        else if ((Up(boostInput) || Up(padBoost)) && !Held(boostInput) && !Held(padBoost)) SetBoost(0f);
    }

    /// <summary>Levels the wings once no roll input came for half a second; fades out with the nose vertical.</summary>
    protected virtual void AutoRoll()
    {
        // Linked yaw also passes through Roll, so turning holds levelling back too.
        if (Time.Time - lastRollTime < AutoRollDelay) return;
        var engines = spaceVehicleEngines!;
        var t = engines.Transform;
        var forward = t.Forward;
        var level = VectorMath.ProjectOnPlane(forward, VectorMath.Up);
        // With the nose almost vertical there is no horizontal heading to level against, and
        // normalising a near-zero vector would give an unusable direction.
        if (level.LengthSquared() < Epsilon * Epsilon) return;
        var f = Vector3.Normalize(level);
        // The direction the right wing would point with the wings level.
        var h = Vector3.Cross(VectorMath.Up, f);
        float bank = VectorMath.Angle(h, t.Right);
        // The angle has no sign; the ship's top leaning towards h marks a bank to the right, which
        // then yields a positive, correcting roll.
        if (Vector3.Dot(h, t.Up) > 0f) bank = -bank;
        // The clamp comes before the scaling, so maxAutoRoll is the ceiling. With the defaults and
        // a level nose, a bank value of 10 gives -0.4 * 0.2 = -0.08, and values from 25 up give
        // the full 0.2 in size. A nose raised 30 degrees halves the result.
        float roll = Mathx.Clamp(-bank * autoRollStrength, -1f, 1f) * maxAutoRoll * (1f - MathF.Abs(Vector3.Dot(forward, VectorMath.Up)));
        var current = engines.steeringInputs;
        engines.SetSteeringInputs(new Vector3(current.X, current.Y, roll));
    }

    /// <summary>Reticle offset beyond the dead radius as a fraction of the travel; a zero travel is a step.</summary>
    private float OffsetFraction(float offset)
    {
        // With a limit of 0.475 and a dead radius of 0.075 the span is 0.4, so an offset of 0.275
        // gives 0.5, and offsets within the dead radius give 0.
        float span = maxReticleDistanceFromCenter - mouseDeadRadius;
        float beyond = MathF.Max(offset - mouseDeadRadius, 0f);
        if (span > Epsilon) return beyond / span;
        if (!warnedDeadRadius)
        {
            warnedDeadRadius = true;
            Log.Warning(GetType().Name + " on \"" + Name + "\": the reticle's dead radius is not below its travel limit; steering is all or nothing.");
        }
        return beyond > 0f ? 1f : 0f;
    }

    /// <summary>
    /// An empty axis name reads as no motion, so clearing the name switches that axis off.
    /// </summary>
    private float AxisValue(string axisName) => string.IsNullOrEmpty(axisName) ? 0f : Input.GetAxis(axisName);

    /// <summary>
    /// A missing binding counts as zero here and as not pressed in the helpers below, which also
    /// covers the null pad boost when the gamepad is off.
    /// </summary>
    private static float Value(CustomInput? b) => b != null ? b.FloatValue() : 0f;

    private static bool Held(CustomInput? b) => b != null && b.Pressed();

    private static bool Down(CustomInput? b) => b != null && b.Down();

    private static bool Up(CustomInput? b) => b != null && b.Up();
}
