/*
 * Lays out a widget for the live targets of its trackers, from scratch in each late update.
 * UpdateRadar opens the widget containers, derives one display range from the longest tracker
 * range and the zoom, passes the targets to Visualize and closes the containers. Visualize takes a
 * widget from the container that suits the target's type, then sets its colour, selection and
 * local position. The display range and the running widget count are fields both methods share, so
 * Visualize depends on UpdateRadar having set them first.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane.Radar;

/// <summary>Three-dimensional radar: every tracked target as a widget inside a sphere, radius growing with distance.</summary>
public class HUDRadar : HUDComponent
{
    /// <summary>Largest zoom; a full zoom would leave no display range.</summary>
    public const float MaxZoom = 0.99f;

    private const float MinDistance = 1e-5f;

    public List<Tracker> trackers = new();
    public Transform? widgetParent;
    public Template? defaultRadarWidget;
    public HUDRadarWidgetContainer? defaultRadarWidgetContainer;
    public List<HUDRadarWidgetContainer> radarWidgetOverrides = new();
    public float widgetScale = 1f;
    public bool clampToBorder;
    public float equatorRadius = 0.5f;
    public float scaleExponent = 1f;
    public float currentZoom;
    public float radarDisplayRange;
    public Vector3 targetRelPos;
    public int maxNewTargetsEachFrame = 1;
    public int numTargetsLastFrame;
    public int displayedTargetCount;
    public Color defaultWidgetColor = Color.White;
    public List<TeamColor> teamColors = new();
    public bool display2D;
    public bool VerticalAxisZ = true;

    public float CurrentZoom => currentZoom;

    protected override void Awake()
    {
        // A container that is already set wins; the bare template is wrapped only when there is
        // none. With neither, targets without a matching override get no widget.
        if (defaultRadarWidget != null && defaultRadarWidgetContainer == null)
        {
            defaultRadarWidgetContainer = new HUDRadarWidgetContainer(defaultRadarWidget);
        }
        base.Awake();
        if (!hudCamera.IsAlive()) hudCamera = Camera.Main;
        scaleExponent = MathF.Max(scaleExponent, 1f);
        currentZoom = 0f;
    }

    /// <summary>Authoring-time correction after a value is edited.</summary>
    public void OnValidate() => scaleExponent = MathF.Max(scaleExponent, 1f);

    public virtual void SetZoom(float z) => currentZoom = Mathx.Clamp(z, 0f, MaxZoom);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateRadar();
    }

    /// <summary>Lays out one widget per tracked target; runs after all frame updates.</summary>
    public void UpdateRadar()
    {
        BeginAll();
        displayedTargetCount = 0;
        // The inactive path still pairs Begin with Finish but requests no widget in between. It
        // leaves numTargetsLastFrame as it was, while displayedTargetCount is already 0.
        if (!activated)
        {
            FinishAll();
            return;
        }

        float maxRange = 0f;
        for (int i = 0; i < trackers.Count; i++)
        {
            var tracker = trackers[i];
            if (tracker.IsAlive() && tracker.Range > maxRange) maxRange = tracker.Range;
        }
        // The longest live range sets one scale for all trackers, and zoom shrinks it: a range of
        // 1000 at zoom 0.75 shows the nearest 250.
        radarDisplayRange = maxRange * (1f - currentZoom);

        // A zero range, as with no live tracker, must not reach Visualize, which divides by it.
        if (radarDisplayRange > 0f)
        {
            for (int i = 0; i < trackers.Count; i++)
            {
                var tracker = trackers[i];
                if (!tracker.IsAlive()) continue;
                var targets = tracker.Targets;
                for (int j = 0; j < targets.Count; j++)
                {
                    // Targets are not merged across trackers, so one held by two trackers is laid
                    // out twice, each time relative to that tracker's reference transform.
                    if (targets[j].IsAlive()) Visualize(tracker, targets[j]);
                }
            }
        }

        numTargetsLastFrame = displayedTargetCount;
        FinishAll();
    }

    public virtual void Visualize(Tracker tracker, Trackable target)
    {
        targetRelPos = tracker.ReferenceTransform.InverseTransformPoint(target.Transform.Position);
        float d = targetRelPos.Length();
        float range = radarDisplayRange;
        bool inRange = d <= range;
        if (!inRange && !clampToBorder) return;

        var widget = ContainerFor(target)?.GetNextAvailable(widgetParent);
        if (widget == null) return;
        // Counted only once a widget is in hand, so out-of-range targets and those without a
        // container stay out of the total.
        displayedTargetCount++;

        widget.SetColor(ColorFor(target));
        widget.SetSelected(IsSelected(tracker, target));

        Vector3 p;
        // Dividing by a distance near zero would give no usable direction, so such a target sits
        // at the centre.
        if (d < MinDistance)
        {
            p = Vector3.Zero;
            widget.SetIsClampedToBorder(false);
        }
        else if (inRange)
        {
            // Being in range keeps the base between 0 and 1, so the radius stays within
            // equatorRadius. A larger exponent pushes near targets outwards: at d = 250 and range
            // 1000, exponent 1 gives 0.25 of the radius, exponent 2 gives 1 - 0.75² = 0.4375.
            float k = MathF.Pow(1f - d / range, scaleExponent);
            p = targetRelPos / d * ((1f - k) * equatorRadius);
            widget.SetIsClampedToBorder(false);
        }
        else
        {
            p = targetRelPos / d * equatorRadius;
            widget.SetIsClampedToBorder(true);
        }

        // Turns the reference frame's Y into negative Z, so (0.1, 0.2, 0.3) becomes (0.1, 0.3,
        // -0.2). This must precede the 2D step, which then drops the Y offset and keeps the
        // forward one.
        if (VerticalAxisZ) p = new Vector3(p.X, p.Z, -p.Y);
        if (display2D) p.Z = 0f;

        widget.Transform.LocalPosition = p;
        widget.Transform.LocalRotation = Quaternion.Identity;
        // Must follow the position assignment, because the widget reads its own local Z to size
        // the stalk.
        widget.UpdateRadarWidget(target);
    }

    /// <summary>The team's colour with the last matching override applied, or the default for a team-less target.</summary>
    private Color ColorFor(Trackable target)
    {
        var team = target.Team;
        if (team == null) return defaultWidgetColor;
        Color c = team.DefaultColor;
        for (int i = 0; i < teamColors.Count; i++)
        {
            if (teamColors[i].team == team) c = teamColors[i].color;
        }
        return c;
    }

    /// <summary>
    /// Only selectors of the tracker that supplied the target are asked, so the same target may
    /// show as selected for one tracker and not for another.
    /// </summary>
    private static bool IsSelected(Tracker tracker, Trackable target)
    {
        var selectors = tracker.TargetSelectors;
        for (int i = 0; i < selectors.Count; i++)
        {
            if (selectors[i].IsAlive() && selectors[i].SelectedTarget == target) return true;
        }
        return false;
    }

    /// <summary>
    /// The first override in list order that contains the type wins; an untyped or unmatched target
    /// falls back to the default, which may be null.
    /// </summary>
    private HUDRadarWidgetContainer? ContainerFor(Trackable target)
    {
        var type = target.TrackableType;
        if (type != null)
        {
            for (int i = 0; i < radarWidgetOverrides.Count; i++)
            {
                if (radarWidgetOverrides[i].trackableTypes.Contains(type)) return radarWidgetOverrides[i];
            }
        }
        return defaultRadarWidgetContainer;
    }

    private void BeginAll()
    {
        defaultRadarWidgetContainer?.Begin();
        for (int i = 0; i < radarWidgetOverrides.Count; i++) radarWidgetOverrides[i].Begin();
    }

    private void FinishAll()
    {
        defaultRadarWidgetContainer?.Finish();
        for (int i = 0; i < radarWidgetOverrides.Count; i++) radarWidgetOverrides[i].Finish();
    }
}
