namespace Voidwing.Content;

/// <summary>The strongest threat against the player's ship this frame, weakest first.</summary>
public enum ThreatLevel
{
    None,
    Locking,
    Locked,
    Missile,
}
