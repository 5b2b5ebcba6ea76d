using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One boolean condition: met when its (normally linked) boolean equals the reference value.
/// A link that cannot be resolved makes the condition not met; that is reported once.
/// </summary>
public class Condition
{
    public LinkableVariable linkableVariable = new() { variableType = LinkableVariableType.Bool };
    public BoolEvaluationType boolEvaluationType = BoolEvaluationType.IsEqualTo;
    public bool boolReferenceValue = true;

    private bool initialized;

    public Condition()
    {
    }

    /// <summary>A condition on a boolean member of another object.</summary>
    public Condition(object linkTarget, string memberName, bool referenceValue = true)
    {
        linkableVariable = new LinkableVariable(memberName, LinkableVariableType.Bool, linkTarget, memberName);
        boolReferenceValue = referenceValue;
    }

    /// <summary>Resolves the link; an unresolved link is reported with one warning.</summary>
    public void Initialize()
    {
        initialized = true;
        var variable = linkableVariable;
        if (variable == null || !variable.IsLinkedVariable) return;
        if (variable.IsLinkResolved || variable.InitializeLinkDelegate()) return;
        string target = variable.linkTarget switch
        {
            Component c => c.GetType().Name + " on " + c.Name,
            null => "no object",
            var o => o.GetType().Name,
        };
        Log.Warning("Condition link to \"" + variable.linkMemberName + "\" of " + target + " cannot be resolved; the condition counts as not met.");
    }

    public bool ConditionMet
    {
        get
        {
            if (!initialized) Initialize();
            var variable = linkableVariable;
            if (variable == null) return false;
            if (variable.IsLinkedVariable && !variable.IsLinkResolved) return false;
            return boolEvaluationType == BoolEvaluationType.IsEqualTo && variable.BoolValue == boolReferenceValue;
        }
    }
}
