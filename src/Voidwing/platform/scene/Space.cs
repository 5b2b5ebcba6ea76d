namespace Voidwing.Platform;

/// <summary>Frame of reference for rotations and translations.</summary>
public enum Space
{
    World,
    Self,
}
