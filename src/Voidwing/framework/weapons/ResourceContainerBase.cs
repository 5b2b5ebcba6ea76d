using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The face of a resource container that handlers and displays hold. This base holds nothing: every query
/// answers empty-handed and every change is ignored; <see cref="ResourceContainer"/> is the working one.
/// </summary>
public class ResourceContainerBase : Component
{
    public GameEvent onEmpty = new();
    public GameEvent onFilled = new();

    public virtual ResourceType? ResourceType => null;

    public virtual float CapacityFloat => 0f;

    public virtual float CurrentAmountFloat => 0f;

    public virtual int CapacityInteger => 0;

    public virtual int CurrentAmountInteger => 0;

    public virtual bool IsFull => false;

    public virtual bool IsEmpty => false;

    /// <summary>Continuous change in units per second; positive fills.</summary>
    public virtual float ChangeRate => 0f;

    public virtual void AddRemove(float amount) { }

    public virtual bool CanAddRemove(float amount) => false;

    public virtual void AddRemove(int amount) { }

    public virtual bool CanAddRemove(int amount) => false;

    public virtual void Fill() { }

    public virtual void Empty() { }

    protected virtual void OnFilled() => onFilled.Invoke();

    protected virtual void OnEmpty() => onEmpty.Invoke();

    public virtual bool HasAmount(float amount) => false;

    public virtual bool HasAmount(int amount) => false;
}
