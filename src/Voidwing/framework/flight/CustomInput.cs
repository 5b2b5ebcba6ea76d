using System.Globalization;
using System.Text;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One input binding: a key, a mouse button or a named axis, with edge and level queries and a display string.
/// Reads the running engine's input. An axis reports levels, not edges: down and pressed above 0.5, up below 0.5.
/// </summary>
public class CustomInput
{
    public string group = "";
    public string action = "";
    public CustomInputType inputType = CustomInputType.Key;
    public KeyCode key = KeyCode.None;
    public int mouseButton;
    public bool getAxisRaw;
    public string axis = "";

    public CustomInput()
    {
    }

    public CustomInput(string group, string action, KeyCode key)
    {
        this.group = group;
        this.action = action;
        inputType = CustomInputType.Key;
        this.key = key;
    }

    public CustomInput(string group, string action, int mouseButton)
    {
        this.group = group;
        this.action = action;
        inputType = CustomInputType.MouseButton;
        this.mouseButton = mouseButton;
    }

    public CustomInput(string group, string action, string axis)
    {
        this.group = group;
        this.action = action;
        inputType = CustomInputType.Axis;
        this.axis = axis;
    }

    private static InputState? CurrentInput => Engine.Current?.Input;

    /// <summary>Key or button went down this frame; for an axis, the value is above 0.5.</summary>
    public virtual bool Down()
    {
        var input = CurrentInput;
        if (input == null) return false;
        return inputType switch
        {
            CustomInputType.Key => input.GetKeyDown(key),
            CustomInputType.MouseButton => input.GetMouseButtonDown(mouseButton),
            CustomInputType.Axis => AxisValue(input) > 0.5f,
            _ => false,
        };
    }

    /// <summary>Key or button went up this frame; for an axis, the value is below 0.5 (also at rest).</summary>
    public virtual bool Up()
    {
        var input = CurrentInput;
        if (input == null) return false;
        return inputType switch
        {
            CustomInputType.Key => input.GetKeyUp(key),
            CustomInputType.MouseButton => input.GetMouseButtonUp(mouseButton),
            CustomInputType.Axis => AxisValue(input) < 0.5f,
            _ => false,
        };
    }

    /// <summary>Key or button held; for an axis, the value is above 0.5.</summary>
    public virtual bool Pressed()
    {
        var input = CurrentInput;
        if (input == null) return false;
        return inputType switch
        {
            CustomInputType.Key => input.GetKey(key),
            CustomInputType.MouseButton => input.GetMouseButton(mouseButton),
            CustomInputType.Axis => AxisValue(input) > 0.5f,
            _ => false,
        };
    }

    /// <summary>1 or 0 for a key or button held; the axis value (raw if asked) for an axis.</summary>
    public virtual float FloatValue()
    {
        var input = CurrentInput;
        if (input == null) return 0f;
        return inputType switch
        {
            CustomInputType.Key => input.GetKey(key) ? 1f : 0f,
            CustomInputType.MouseButton => input.GetMouseButton(mouseButton) ? 1f : 0f,
            CustomInputType.Axis => AxisValue(input),
            _ => 0f,
        };
    }

    private float AxisValue(InputState input) => getAxisRaw ? input.GetAxisRaw(axis) : input.GetAxis(axis);

    /// <summary>The binding as players read it: "Left Shift", "Mouse 1", "Vertical Axis".</summary>
    public string GetInputAsString() => inputType switch
    {
        CustomInputType.MouseButton => "Mouse " + mouseButton.ToString(CultureInfo.InvariantCulture),
        CustomInputType.Axis => axis + " Axis",
        _ => AddSpacesBeforeCapitals(key.ToString()),
    };

    /// <summary>Inserts a space before every upper-case letter except the first character.</summary>
    public static string AddSpacesBeforeCapitals(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = new StringBuilder(text.Length + 4);
        result.Append(text[0]);
        for (int i = 1; i < text.Length; i++)
        {
            if (char.IsUpper(text[i])) result.Append(' ');
            result.Append(text[i]);
        }
        return result.ToString();
    }
}
