using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A gate of boolean conditions shared by inputs and weapons. <see cref="ConditionsMet"/> evaluates it and fires
/// <see cref="onConditionsMet"/> or <see cref="onConditionsFailed"/>. An empty And gate is met; an empty Or gate is not.
/// </summary>
public class Conditions
{
    public ConditionsEvaluationType evaluationType = ConditionsEvaluationType.And;
    public List<Condition> conditionsList = new();
    public GameEvent onConditionsMet = new();
    public GameEvent onConditionsFailed = new();

    /// <summary>Resolves every condition's link.</summary>
    public void Initialize()
    {
        for (int i = 0; i < conditionsList.Count; i++) conditionsList[i]?.Initialize();
    }

    public bool ConditionsMet
    {
        get
        {
            bool met = Evaluate();
            if (met) onConditionsMet.Invoke();
            else onConditionsFailed.Invoke();
            return met;
        }
    }

    private bool Evaluate()
    {
        switch (evaluationType)
        {
            case ConditionsEvaluationType.And:
                for (int i = 0; i < conditionsList.Count; i++)
                {
                    if (conditionsList[i] is not { ConditionMet: true }) return false;
                }
                return true;
            case ConditionsEvaluationType.Or:
                for (int i = 0; i < conditionsList.Count; i++)
                {
                    if (conditionsList[i] is { ConditionMet: true }) return true;
                }
                return false;
            default:
                return false;
        }
    }
}
