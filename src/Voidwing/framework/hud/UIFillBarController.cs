using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A fill bar: sets its image's fill amount and shows or hides its own object.</summary>
public class UIFillBarController : Component
{
    /// <summary>The filled image; the image on this object when none is set.</summary>
    public Image? barFill;

    /// <summary>The fill last asked for, as given (the image shows it clamped).</summary>
    public float FillAmount { get; private set; }

    protected override void Awake() => barFill ??= GetComponent<Image>();

    /// <summary>Sets the fill amount clamped to 0..1 (NaN counts as 0).</summary>
    public virtual void SetFillAmount(float fillAmount)
    {
        FillAmount = fillAmount;
        if (barFill != null) barFill.FillAmount = float.IsNaN(fillAmount) ? 0f : Mathx.Clamp01(fillAmount);
    }

    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);
}
