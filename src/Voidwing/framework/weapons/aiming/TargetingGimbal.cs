using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A gimbal that detaches one object of its own before its first frame and, after every frame's updates, holds it
/// at the followed transform's position with world-aligned rotation.
/// </summary>
public class TargetingGimbal : GimbalController
{
    public bool unparentAndFollowPosition = true;
    /// <summary>The transform followed; none means this gimbal's own transform.</summary>
    public Transform? followTarget;
    public Transform? targetingGimbalObject;

    public override void Reset()
    {
        followTarget = Transform;
    }

    protected override void Start()
    {
        if (!unparentAndFollowPosition || !targetingGimbalObject.IsAlive()) return;
        targetingGimbalObject!.SetParent(null, true);
    }

    protected override void LateUpdate()
    {
        if (!unparentAndFollowPosition || !targetingGimbalObject.IsAlive()) return;
        var followed = followTarget.IsAlive() ? followTarget! : Transform;
        targetingGimbalObject!.SetPositionAndRotation(followed.Position, Quaternion.Identity);
    }
}
