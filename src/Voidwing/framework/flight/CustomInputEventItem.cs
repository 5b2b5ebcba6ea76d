using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A binding with events: down and up for keys and buttons, the value for an axis.</summary>
public class CustomInputEventItem
{
    public CustomInput customInput = new();
    public GameEvent onInputDown = new();
    public GameEvent onInputUp = new();
    public GameEvent<float> onInputAxis = new();

    public CustomInputEventItem()
    {
    }

    public CustomInputEventItem(CustomInput customInput)
    {
        this.customInput = customInput;
    }

    /// <summary>An axis binding reports its value; a key or button reports going down, then going up.</summary>
    public virtual void ProcessEvents()
    {
        if (customInput == null) return;
        if (customInput.inputType == CustomInputType.Axis)
        {
            onInputAxis.Invoke(customInput.FloatValue());
            return;
        }
        if (customInput.Down()) onInputDown.Invoke();
        if (customInput.Up()) onInputUp.Invoke();
    }
}
