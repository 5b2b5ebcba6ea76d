using System.Numerics;
using Kelm.Corvane.Radar;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// A radar widget on a screen-space canvas: the radar lays widgets out in the display's 3D frame (x right, y ahead,
/// z into the display); this blip draws that frame tilted, the display plane squashed into an ellipse and the height
/// as a stalk from the blip down (or up) to its foot on the plane.
/// </summary>
public class RadarBlip : HUDRadarWidget
{
    /// <summary>How much the display plane is squashed vertically.</summary>
    public float planeSquash = 0.5f;

    /// <summary>Screen units per display unit of height.</summary>
    public float heightScale = 0.8f;

    public RectTransform? rectTransform;

    public static Vector2 Project(Vector3 p, float planeSquash, float heightScale) => new(p.X, p.Y * planeSquash - p.Z * heightScale);

    protected override void Awake()
    {
        base.Awake();
        rectTransform ??= GetComponent<RectTransform>();
    }

    public override void UpdateRadarWidget(Kelm.Corvane.Trackable target)
    {
        base.UpdateRadarWidget(target);
        var p = Transform.LocalPosition;
        if (rectTransform != null) rectTransform.AnchoredPosition = Project(p, planeSquash, heightScale);
        // The foot sits on the plane: only the height part of the projection differs.
        float drop = p.Z * heightScale;
        if (hasFoot && foot != null) foot.AnchoredPosition = new Vector2(0f, drop);
        if (hasLeg && leg != null)
        {
            leg.AnchoredPosition = new Vector2(0f, drop * 0.5f);
            leg.SizeDelta = new Vector2(leg.SizeDelta.X, MathF.Abs(drop));
        }
    }
}
