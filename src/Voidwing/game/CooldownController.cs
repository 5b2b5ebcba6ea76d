using System.Globalization;
using Voidwing.Platform;

/// <summary>
/// A countdown panel: counts <see cref="coolDown"/> seconds down in a text (whole seconds elapsed subtracted) and
/// a draining image, then hides itself. The length comes from the upgraded cooldown, or 20 s when that is not set.
/// </summary>
public class CooldownController : Component
{
    public const float FallbackCoolDown = 20f;

    public Text? timeText;
    public Image? timeImage;

    /// <summary>Seconds of the countdown.</summary>
    public float coolDown;

    /// <summary>Seconds elapsed.</summary>
    public float timer;

    private int shownSeconds = int.MinValue;

    protected override void Start()
    {
        coolDown = ShopStaticController.coolDown > 0f ? ShopStaticController.coolDown : FallbackCoolDown;
    }

    protected override void Update()
    {
        if (coolDown > 0f && (coolDown - timer) / coolDown > 0f)
        {
            timer += Time.DeltaTime;
            int seconds = (int)timer;
            if (timeText != null && seconds != shownSeconds)
            {
                shownSeconds = seconds;
                timeText.Value = (coolDown - (int)timer).ToString(CultureInfo.InvariantCulture);
            }
            if (timeImage != null) timeImage.FillAmount = (coolDown - timer) / coolDown;
            return;
        }
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the panel and restarts the countdown.</summary>
    public void EnterCoolDown()
    {
        SceneObject.SetActive(true);
        timer = 0f;
        shownSeconds = int.MinValue;
    }
}
