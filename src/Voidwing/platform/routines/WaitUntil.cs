namespace Voidwing.Platform;

/// <summary>Routine wait: until the condition holds, tested once a frame after Update.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}
