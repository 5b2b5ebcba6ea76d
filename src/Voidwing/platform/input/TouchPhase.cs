/*
 * Stage of a contact, carried by Touch; a default value reads as Began.
 */
namespace Voidwing.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
