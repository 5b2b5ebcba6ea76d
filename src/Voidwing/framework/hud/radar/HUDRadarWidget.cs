/*
 * Draws one marker whose state HUDRadar sets afresh at each layout. Awake records whether a stalk
 * and a base marker exist, and the later methods check those flags as well as whether the objects
 * are still alive. UpdateRadarWidget works from the marker's local Z, so the position has to be
 * set before it is called.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane.Radar;

/// <summary>One target's marker on the radar, with an optional stalk and base marker down to the display plane.</summary>
public class HUDRadarWidget : Component
{
    public UIColorManager? colorManager;
    public RectTransform? foot;
    public bool hasFoot;
    public RectTransform? leg;
    public bool hasLeg;
    public List<RectTransform> selectedUIObjects = new();

    /// <summary>Raised by widget extensions after an update; the radar itself never raises it.</summary>
    public OnHUDRadarWidgetUpdatedEventHandler onUpdated = new();

    private bool hasColor;
    private Color lastColor;

    protected override void Awake()
    {
        hasFoot = foot.IsAlive();
        hasLeg = leg.IsAlive();
    }

    public virtual void SetColor(Color c)
    {
        // The flag lets the first colour through even if it equals the default value of lastColor.
        if (hasColor && lastColor == c) return;
        hasColor = true;
        lastColor = c;
        if (colorManager.IsAlive()) colorManager!.SetColor(c);
    }

    public virtual void SetSelected(bool isSelected)
    {
        for (int i = 0; i < selectedUIObjects.Count; i++)
        {
            var rect = selectedUIObjects[i];
            if (!rect.IsAlive()) continue;
            if (rect.SceneObject.ActiveSelf != isSelected) rect.SceneObject.SetActive(isSelected);
        }
    }

    public virtual void SetIsClampedToBorder(bool isClampedToBorder)
    {
        bool show = !isClampedToBorder;
        if (hasLeg && leg.IsAlive() && leg!.SceneObject.ActiveSelf != show) leg.SceneObject.SetActive(show);
        if (hasFoot && foot.IsAlive() && foot!.SceneObject.ActiveSelf != show) foot.SceneObject.SetActive(show);
    }

    public virtual void UpdateRadarWidget(Trackable target)
    {
        float z = Transform.LocalPosition.Z;
        if (hasFoot && foot.IsAlive()) foot!.Transform.LocalPosition = new Vector3(0f, 0f, -z);
        if (hasLeg && leg.IsAlive())
        {
            // The stalk is centred halfway to the plane and as long as the offset: for z = -0.2
            // the foot goes to 0.2, the stalk to 0.1 with length 0.2. Abs keeps the length
            // positive on either side.
            leg!.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f * z);
            leg.SizeDelta = new Vector2(leg.SizeDelta.X, MathF.Abs(z));
        }
    }
}
