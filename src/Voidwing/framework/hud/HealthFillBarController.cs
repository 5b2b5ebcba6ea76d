namespace Kelm.Corvane;

/// <summary>A fill bar showing the current health fraction of one health type.</summary>
public class HealthFillBarController : UIFillBarController
{
    public HealthType? healthType;
    public Health? health;

    public HealthType? HealthType
    {
        get => healthType;
        set => healthType = value;
    }

    protected override void Update()
    {
        if (health != null) SetFillAmount(health.GetCurrentHealthFractionByType(healthType));
    }
}
