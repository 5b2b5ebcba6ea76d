using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Proximity fuse: fires once after the target's body has been inside the trigger collider, either at once or when the
/// distance to the target starts to grow.
/// </summary>
public class TargetProximityTrigger : Component
{
    public Rigidbody? m_rigidbody;
    public Trackable? target;
    public Rigidbody? targetRigidbody;
    public TargetProximityTriggerMode triggerMode = TargetProximityTriggerMode.OnDistanceIncrease;
    public bool targetInsideTrigger;
    public GameEvent onTriggered = new();
    public bool triggered;

    /// <summary>Sets the target; a new target takes its body and clears the inside flag left by the previous one.</summary>
    public virtual Trackable? Target
    {
        set
        {
            target = value;
            targetInsideTrigger = false;
            if (value != null) targetRigidbody = value.Rigidbody;
        }
    }

    public override void Reset()
    {
        m_rigidbody = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        triggered = false;
        targetInsideTrigger = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (targetRigidbody != null && other.AttachedRigidbody == targetRigidbody) targetInsideTrigger = true;
    }

    public virtual bool CheckTrigger()
    {
        if (!target.IsAlive() || !targetInsideTrigger) return false;
        if (triggerMode == TargetProximityTriggerMode.OnTargetInRange) return true;
        return GetClosestDistanceToTarget(Time.DeltaTime) > GetClosestDistanceToTarget(0f);
    }

    /// <summary>
    /// Distance from the projected missile position to the target's tracking box, both moved along their velocities
    /// for the given time; infinite without a target.
    /// </summary>
    public virtual float GetClosestDistanceToTarget(float timeProjection)
    {
        if (!target.IsAlive()) return float.PositiveInfinity;
        var ownVelocity = m_rigidbody != null ? m_rigidbody.Velocity : Vector3.Zero;
        var targetVelocity = targetRigidbody != null ? targetRigidbody.Velocity : Vector3.Zero;
        var point = Transform.Position + ownVelocity * timeProjection;
        var targetTransform = target!.Transform;
        var boxOrigin = targetTransform.Position + targetVelocity * timeProjection;
        var local = Vector3.Transform(point - boxOrigin, Quaternion.Inverse(targetTransform.Rotation));
        var bounds = target.trackingBounds;
        var scale = targetTransform.LossyScale;
        var center = bounds.Center * scale;
        var extents = Vector3.Abs(bounds.Extents * scale);
        var offset = Vector3.Max(Vector3.Abs(local - center) - extents, Vector3.Zero);
        return offset.Length();
    }

    protected override void Update()
    {
        if (targetInsideTrigger && !triggered && CheckTrigger())
        {
            triggered = true;
            onTriggered.Invoke();
        }
    }
}
