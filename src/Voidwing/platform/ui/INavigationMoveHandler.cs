namespace Voidwing.Platform;

/// <summary>
/// A widget that takes a navigation step itself while it or a widget below it has the focus (a slider changing
/// its value, a carousel paging). Returns true when it used the step; otherwise the focus moves on.
/// </summary>
public interface INavigationMoveHandler
{
    bool OnNavigationMove(NavigationDirection direction);
}
