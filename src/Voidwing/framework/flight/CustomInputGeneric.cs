namespace Kelm.Corvane;

/// <summary>An input that processes a list of bindings with events every input update.</summary>
public class CustomInputGeneric : GeneralInput
{
    public List<CustomInputEventItem> inputItems = new();

    public override void InputUpdate()
    {
        for (int i = 0; i < inputItems.Count; i++) inputItems[i]?.ProcessEvents();
    }
}
