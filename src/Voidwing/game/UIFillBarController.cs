using Voidwing.Platform;

/// <summary>A bar shown by an image whose fill amount is set.</summary>
public class UIFillBarController : Component
{
    /// <summary>The filled image; the image on this object when none is set.</summary>
    public Image? fillImage;

    protected internal override void Awake() => fillImage ??= GetComponent<Image>();

    /// <summary>The fill amount of the bar's image (0 when it has none).</summary>
    public float FillAmount => fillImage?.FillAmount ?? 0f;

    public virtual void SetFillAmount(float amount)
    {
        if (fillImage != null) fillImage.FillAmount = amount;
    }
}
