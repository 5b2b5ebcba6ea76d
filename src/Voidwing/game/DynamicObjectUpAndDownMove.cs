using Voidwing.Platform;

/// <summary>Scene-content marker with no behaviour.</summary>
public class DynamicObjectUpAndDownMove : Component
{
}
