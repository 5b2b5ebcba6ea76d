namespace Voidwing.Content;

/// <summary>
/// Asks the level scene for scripted flight (an engine service): the stick held at <see cref="Stick"/> (x right,
/// y up, each -1..1), the throttle at <see cref="Throttle"/> and the boost button held when <see cref="Boost"/>.
/// </summary>
public sealed class ScriptedFlightSettings
{
    public System.Numerics.Vector2 Stick { get; init; } = new(0.3f, 0.22f);

    public float Throttle { get; init; } = 1f;

    public bool Boost { get; init; } = true;
}
