/*
 * Tells RoutineRunner.Ready which test decides when a routine resumes.
 */
namespace Voidwing.Platform;

internal enum RoutineWait
{
    NextFrame,
    GameTime,
    UnscaledTime,
    FixedStep,
    Condition,
    Routine,
}
