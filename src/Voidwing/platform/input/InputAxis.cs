namespace Voidwing.Platform;

/// <summary>
/// A named axis built from a key pair and/or a device value, with the usual smoothing:
/// keys move the value towards the target at <see cref="Sensitivity"/> per second and back at <see cref="Gravity"/>.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public KeyCode Positive { get; set; }
    public KeyCode Negative { get; set; }
    public KeyCode AltPositive { get; set; }
    public KeyCode AltNegative { get; set; }
    public float Sensitivity { get; set; } = 3f;
    public float Gravity { get; set; } = 3f;
    public bool Snap { get; set; } = true;
    public float DeadZone { get; set; } = 0.001f;

    /// <summary>Device source: mouse motion X/Y or wheel, scaled by <see cref="Sensitivity"/> per pixel/notch.</summary>
    public AxisSource Source { get; set; } = AxisSource.Keys;

    /// <summary>The gamepad axis read when <see cref="Source"/> is <see cref="AxisSource.Gamepad"/>; its value is used
    /// as it is (no smoothing), zero inside <see cref="DeadZone"/>, negated when <see cref="Invert"/> is set.</summary>
    public GamepadAxis GamepadAxis { get; set; }

    public bool Invert { get; set; }

    internal float Value;
    internal float RawValue;
}
