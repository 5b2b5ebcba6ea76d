using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>The effect shown where a beam hits: switched on and off with the hit, placed at the hit point.</summary>
public class BeamHitEffectController : Component
{
    public GameEvent onActivated = new();
    public GameEvent onDeactivated = new();
    public GameEvent onHit = new();

    public override void Reset() { }

    /// <summary>The beam's visible level; this base effect does not use it.</summary>
    public virtual void SetLevel(float level) { }

    public virtual void SetActivation(bool activate)
    {
        SceneObject.SetActive(activate);
        if (activate) onActivated.Invoke();
        else onDeactivated.Invoke();
    }

    /// <summary>Shows the effect at the hit point, facing along the hit normal.</summary>
    public virtual void OnHit(RaycastHit hit)
    {
        SceneObject.SetActive(true);
        Transform.Position = hit.Point;
        Transform.Rotation = QuaternionMath.LookRotation(hit.Normal, VectorMath.Up, Transform.Rotation);
        onHit.Invoke();
    }
}
