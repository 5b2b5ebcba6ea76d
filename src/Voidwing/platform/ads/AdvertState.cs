/*
 * Loading starts only from Idle and showing only from Loaded; a failed load or a close returns to
 * Idle, and Destroyed is final.
 */
namespace Voidwing.Platform;

internal enum AdvertState
{
    Idle,
    Loading,
    Loaded,
    Showing,
    Destroyed,
}
