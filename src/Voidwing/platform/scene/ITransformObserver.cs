namespace Voidwing.Platform;

/// <summary>
/// Receives a call whenever an observed transform's world placement changes, set directly or through an ancestor.
/// A transform whose placement has not been read since its last change may not be told again of ancestor changes,
/// so an observer reads the placement when it handles the call.
/// </summary>
internal interface ITransformObserver
{
    void TransformChanged(Transform transform);
}
