using Voidwing.Platform;

/// <summary>A bar shown by an image whose fill amount is set.</summary>
public class UIFillBarController : Component
{
    /// <summary>The filled image; the image on this object when none is set.</summary>
    public Image? fillImage;

    private float fillAmount;

    protected internal override void Awake() => fillImage ??= GetComponent<Image>();

    /// <summary>The fill last set, as given (the image shows it within [0, 1]).</summary>
    public float FillAmount => fillAmount;

    public virtual void SetFillAmount(float amount)
    {
        fillAmount = amount;
        if (fillImage != null) fillImage.FillAmount = amount;
    }
}
