namespace Kelm.Corvane;

/// <summary>One binding of the player's triggerables input: the trigger index its input presses and releases.</summary>
public class TriggerInput
{
    public int triggerIndex;

    public CustomInput inputSettings = new();
}
