using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Whether this frame's input shows a person at the controls: any key, button, touch, mouse move, wheel or stick.</summary>
public static class InputActivity
{
    /// <summary>Stick and trigger travel below this is rest.</summary>
    public const float AxisRest = 0.25f;

    public static bool Any(InputState input)
    {
        if (input.TouchCount > 0 || input.MouseDelta != System.Numerics.Vector2.Zero || input.MouseWheel != 0f) return true;
        for (var key = KeyCode.None + 1; key < KeyCode.Count; key++)
        {
            if (input.GetKey(key)) return true;
        }
        for (int axis = 0; axis < (int)GamepadAxis.Count; axis++)
        {
            if (MathF.Abs(input.GetGamepadAxis(axis)) > AxisRest) return true;
        }
        return false;
    }
}
