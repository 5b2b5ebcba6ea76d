using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Watches one transform and fires <see cref="onTriggered"/> when it comes within <see cref="triggerDistance"/> of
/// this object (with <see cref="distanceTrigger"/>) or enters the trigger collider on this object, and
/// <see cref="onTriggerReset"/> when it leaves again. The distance trigger fires once per approach; the collider
/// fires on every entry and leaves <see cref="triggered"/> as it is.
/// </summary>
public class ObjectTrigger : Component
{
    public Transform? triggerObject;
    public bool triggered;
    public bool triggerObjectWithinDistance;
    public bool distanceTrigger;
    public float triggerDistance = 500f;
    public bool resetOnDistanceExceeded = true;
    public bool resetOnTriggerExit = true;

    public GameEvent onTriggered = new();
    public GameEvent onTriggerReset = new();

    /// <summary>The distance trigger is on and the watched transform was within range at the last check.</summary>
    public bool Tripped => distanceTrigger && triggerObjectWithinDistance;

    protected override void Update()
    {
        if (!triggerObject.IsAlive())
        {
            triggerObjectWithinDistance = false;
            return;
        }

        float distance = Vector3.Distance(triggerObject!.Position, Transform.Position);
        if (distance <= triggerDistance)
        {
            triggerObjectWithinDistance = true;
            if (distanceTrigger && !triggered)
            {
                triggered = true;
                onTriggered.Invoke();
            }
        }

        if (triggerObjectWithinDistance && distance > triggerDistance)
        {
            triggerObjectWithinDistance = false;
            if (resetOnDistanceExceeded)
            {
                triggered = false;
                onTriggerReset.Invoke();
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerObject.IsAlive() && ContactTransform(other) == triggerObject) onTriggered.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!resetOnTriggerExit || !triggerObject.IsAlive() || ContactTransform(other) != triggerObject) return;
        triggered = false;
        onTriggerReset.Invoke();
    }

    /// <summary>Authoring aid: hands the trigger radius around this object to a wire-sphere drawer.</summary>
    public virtual void DrawTriggerRadius(Action<Vector3, float> drawWireSphere)
    {
        drawWireSphere?.Invoke(Transform.Position, triggerDistance);
    }

    /// <summary>The object a contact stands for: the collider's rigid body if it has one, else the collider.</summary>
    private static Transform? ContactTransform(Collider? other)
    {
        if (other == null) return null;
        var body = other.AttachedRigidbody;
        return body != null ? body.Transform : other.Transform;
    }
}
