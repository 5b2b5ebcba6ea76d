namespace Kelm.Corvane;

/// <summary>How a <see cref="Conditions"/> gate combines its conditions.</summary>
public enum ConditionsEvaluationType
{
    And = 0,
    Or = 1,
}
