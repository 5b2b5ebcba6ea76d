using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>One line of a statistics display: a label, a value and a bar.</summary>
public class StatsInstance : Component
{
    public Text? labelText;
    public Text? valueText;
    public UIFillBarController? fillBar;

    /// <summary>Label and value shown, bar shown with the fill as given.</summary>
    public virtual void Set(string label, string value, float barValue)
    {
        ShowLabel(label);
        ShowValue(value);
        ShowBar(barValue);
    }

    /// <summary>Label and value shown, bar hidden.</summary>
    public virtual void Set(string label, string value)
    {
        ShowLabel(label);
        ShowValue(value);
        fillBar?.SceneObject.SetActive(false);
    }

    /// <summary>Label shown, value hidden, bar shown with the fill clamped to [0, 1].</summary>
    public virtual void Set(string label, float barValue)
    {
        ShowLabel(label);
        valueText?.SceneObject.SetActive(false);
        ShowBar(Mathx.Clamp01(barValue));
    }

    private void ShowLabel(string label)
    {
        if (labelText == null) return;
        labelText.SceneObject.SetActive(true);
        labelText.Value = label;
    }

    private void ShowValue(string value)
    {
        if (valueText == null) return;
        valueText.SceneObject.SetActive(true);
        valueText.Value = value;
    }

    private void ShowBar(float barValue)
    {
        if (fillBar == null) return;
        fillBar.SceneObject.SetActive(true);
        fillBar.SetFillAmount(barValue);
    }
}
