using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A vehicle input that processes a list of bindings with events. Unlike the items' own processing it reads key and
/// button edges directly and always reports the smoothed axis value.
/// </summary>
public class CustomVehicleInput : VehicleInput
{
    public List<CustomInputEventItem> inputItems = new();

    public override void InputUpdate()
    {
        var input = Input;
        for (int i = 0; i < inputItems.Count; i++)
        {
            var item = inputItems[i];
            var binding = item?.customInput;
            if (binding == null) continue;
            switch (binding.inputType)
            {
                case CustomInputType.Axis:
                    item!.onInputAxis.Invoke(input.GetAxis(binding.axis));
                    break;
                case CustomInputType.MouseButton:
                    if (input.GetMouseButtonDown(binding.mouseButton)) item!.onInputDown.Invoke();
                    if (input.GetMouseButtonUp(binding.mouseButton)) item!.onInputUp.Invoke();
                    break;
                default:
                    if (input.GetKeyDown(binding.key)) item!.onInputDown.Invoke();
                    if (input.GetKeyUp(binding.key)) item!.onInputUp.Invoke();
                    break;
            }
        }
    }
}
