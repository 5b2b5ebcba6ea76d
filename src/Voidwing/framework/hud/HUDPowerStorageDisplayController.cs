using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows one subsystem's stored power as a bar fill and a whole number.</summary>
public class HUDPowerStorageDisplayController : Component
{
    public const string FillAmountKey = "_FillAmount";

    public Power? power;
    public MeshRenderer? barRenderer;
    public Text? text;
    public PoweredSubsystemType powerType = PoweredSubsystemType.Engines;

    private Material? barMaterial;
    private int shownValue = int.MinValue;

    protected override void Update()
    {
        if (power == null) return;
        float stored = power.GetStoredPower(powerType);
        float capacity = power.GetStorageCapacity(powerType);
        if (barRenderer != null)
        {
            barMaterial ??= barRenderer.Material;
            barMaterial.SetFloat(FillAmountKey, capacity == 0f ? 0f : stored / capacity);
        }
        if (text != null)
        {
            int value = (int)MathF.Truncate(stored);
            // The string is rebuilt only when the whole number changes.
            if (value != shownValue)
            {
                shownValue = value;
                text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
