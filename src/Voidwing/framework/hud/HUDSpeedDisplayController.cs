/*
 * Each frame turns the rigid body's speed into a fill fraction of the engines' forward maximum and
 * a whole-number text.
 */
using System.Globalization;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows the ship's speed against its forward maximum as a bar and a whole-number text.</summary>
public class HUDSpeedDisplayController : Component
{
    public VehicleEngines3D? engines;
    public Rigidbody? rBody;
    public MeshRenderer? speedBarRenderer;
    public Text? speedText;
    public Image? img;

    /// <summary>
    /// No real speed matches this start value, so the first update writes the text.
    /// </summary>
    private int shownSpeed = int.MinValue;

    protected override void Update()
    {
        if (engines == null || rBody == null) return;
        float speed = rBody.Velocity.Length();
        float max = engines.GetCurrentMaxSpeedByAxis(false).Z;
        // A speed of 50 against a maximum of 200 gives 0.25. The fraction is not clamped here, so
        // it passes 1 above the maximum.
        float fill = max > 0f ? speed / max : 0f;
        if (float.IsNaN(fill)) fill = 0f;
        speedBarRenderer?.Material.SetFloat("_FillAmount", fill);
        if (img != null) img.FillAmount = fill;
        if (speedText != null)
        {
            // The cast drops the fraction, so 12.9 shows 12; a non-finite speed shows 0.
            int whole = float.IsFinite(speed) ? (int)speed : 0;
            if (whole != shownSpeed)
            {
                shownSpeed = whole;
                speedText.Value = whole.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
