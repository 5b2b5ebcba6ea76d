/*
 * Looks up key among a trackable's variables and passes its string down the Set overloads to the
 * text element; a null trackable leaves the text unchanged.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows one of a trackable's variables as text.</summary>
public class LinkedUIText : Component
{
    public KovText? text;
    public string key = "";
    public string valueNotFoundDisplay = "";

    public virtual void Set(Trackable? trackable)
    {
        if (trackable == null) return;
        Set(trackable.variablesDictionary);
    }

    public virtual void Set(Dictionary<string, LinkableVariable> variables)
    {
        // A missing key writes the fallback, so the previous trackable's value does not linger.
        Set(variables.TryGetValue(key, out var variable) ? variable.StringValue : valueNotFoundDisplay);
    }

    public virtual void Set(string value)
    {
        if (text.IsAlive()) text!.Text = value;
    }
}
