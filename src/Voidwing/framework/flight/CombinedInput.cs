namespace Kelm.Corvane;

/// <summary>
/// One binding read from several: a keyboard key and a gamepad button, say. Down when any goes down, pressed while
/// any is held, up when one goes up and none is still held; the value is the one of largest magnitude. Its own
/// descriptor fields copy the first binding, so menus show that one.
/// </summary>
public class CombinedInput : CustomInput
{
    public List<CustomInput> inputs = new();

    public CombinedInput()
    {
    }

    public CombinedInput(params CustomInput?[] bindings)
    {
        foreach (var b in bindings) if (b != null) inputs.Add(b);
        if (inputs.Count == 0) return;
        var first = inputs[0];
        group = first.group;
        action = first.action;
        inputType = first.inputType;
        key = first.key;
        mouseButton = first.mouseButton;
        getAxisRaw = first.getAxisRaw;
        axis = first.axis;
    }

    public override bool Down()
    {
        for (int i = 0; i < inputs.Count; i++) if (inputs[i] != null && inputs[i].Down()) return true;
        return false;
    }

    public override bool Up()
    {
        bool up = false;
        for (int i = 0; i < inputs.Count; i++)
        {
            var b = inputs[i];
            if (b == null) continue;
            if (b.Pressed()) return false;
            if (b.Up()) up = true;
        }
        return up;
    }

    public override bool Pressed()
    {
        for (int i = 0; i < inputs.Count; i++) if (inputs[i] != null && inputs[i].Pressed()) return true;
        return false;
    }

    public override float FloatValue()
    {
        float best = 0f;
        for (int i = 0; i < inputs.Count; i++)
        {
            if (inputs[i] == null) continue;
            float v = inputs[i].FloatValue();
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }
}
