namespace Kelm.Corvane;

/// <summary>The kind of value a <see cref="LinkableVariable"/> holds.</summary>
public enum LinkableVariableType
{
    Object = 0,
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
    Vector3 = 5,
}
