namespace Kelm.Corvane;

/// <summary>What a <see cref="CustomInput"/> is bound to.</summary>
public enum CustomInputType
{
    Key = 0,
    MouseButton = 1,
    Axis = 2,
}
