namespace Kelm.Corvane;

/// <summary>How a <see cref="Condition"/> compares its boolean with the reference value.</summary>
public enum BoolEvaluationType
{
    IsEqualTo = 0,
}
