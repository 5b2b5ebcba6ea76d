namespace Voidwing.Platform;

/// <summary>Input scripted frame by frame for headless runs: actions run before the frame with their number.</summary>
public sealed class InputScript
{
    private readonly SortedDictionary<int, List<Action<InputState>>> steps = new();

    /// <summary>Runs the action before the given frame (1 = the first frame stepped).</summary>
    public InputScript At(int frame, Action<InputState> action)
    {
        if (!steps.TryGetValue(frame, out var list)) steps[frame] = list = new List<Action<InputState>>();
        list.Add(action);
        return this;
    }

    /// <summary>Holds a key down from one frame up to, not including, another.</summary>
    public InputScript HoldKey(KeyCode key, int fromFrame, int untilFrame)
    {
        At(fromFrame, i => i.SetKey(key, true));
        At(untilFrame, i => i.SetKey(key, false));
        return this;
    }

    internal void Apply(int frame, InputState input)
    {
        if (!steps.TryGetValue(frame, out var list)) return;
        foreach (var a in list) a(input);
    }
}
