namespace Voidwing.Platform;

/// <summary>
/// Orders a component class's callbacks against others: lower runs first, default 0.
/// Applies to creation (Awake/OnEnable within one activation batch), Start, Update, LateUpdate and FixedUpdate.
/// Inherited by subclasses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}
