/*
 * Run state of a behaviour; an unset field reads Stopped.
 */
namespace Kelm.Corvane;

public enum VehicleBehaviourState
{
    Stopped = 0,
    Started = 1,
}
