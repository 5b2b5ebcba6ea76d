/*
 * Shows or hides a lock indicator by switching the rectangles of its animations, leaving its own
 * object's active state to the caller.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>One lock indicator of a target box.</summary>
public class HUDTargetBox_LockController : Component
{
    public List<LockBoxAnimation> lockBoxAnimations = new();

    public virtual void Activate() => SetRectanglesActive(true);

    public virtual void Deactivate() => SetRectanglesActive(false);

    private void SetRectanglesActive(bool active)
    {
        for (int i = 0; i < lockBoxAnimations.Count; i++)
        {
            var rect = lockBoxAnimations[i].rectTransform;
            // Acts only on a change of state, since an indicator may be activated again every
            // frame.
            if (rect.IsAlive() && rect!.SceneObject.ActiveSelf != active) rect.SceneObject.SetActive(active);
        }
    }
}
