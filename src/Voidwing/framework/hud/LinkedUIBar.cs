/*
 * Looks up key among a trackable's variables and passes its value down the Set overloads to the
 * image; a null trackable leaves the bar as it was.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows one of a trackable's variables as a bar fill.</summary>
public class LinkedUIBar : Component
{
    public Image? barImage;
    public string key = "";
    public bool disableIfValueMissing = true;

    public virtual void Set(Trackable? trackable)
    {
        if (trackable == null) return;
        Set(trackable.variablesDictionary);
    }

    public virtual void Set(Dictionary<string, LinkableVariable> variables)
    {
        if (variables.TryGetValue(key, out var variable))
        {
            // Brings back a bar that an earlier missing value switched off.
            if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
            Set(variable.FloatValue);
        }
        else if (disableIfValueMissing && SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    public virtual void Set(float value)
    {
        // Values outside 0 to 1 are clamped, so 1.3 shows as full.
        if (barImage.IsAlive()) barImage!.FillAmount = Mathx.Clamp01(value);
    }
}
