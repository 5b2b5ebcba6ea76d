/*
 * Gives each live target of the listed trackers a box per HUD update and sets its place, size,
 * colour, locks and lead markers. OnUpdateHUD opens a pass on the containers with Begin, claims
 * one box per target, and closes it with Finish; ShowTargetBox fills in each claimed box.
 * Positions are viewport fractions with zero at the screen centre, which Align turns into canvas
 * offsets or world positions. The rectangles, isWorldSpace and the scale coefficient are refreshed
 * before any box is placed, because the helpers read them from fields.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Marks every target of the listed trackers with a box; off-screen targets get an arrow at the border.</summary>
public class HUDTargetBoxes : HUDComponent
{
    public const string LeadTargetInfoError = "Lead Target Info Script must implement the ILeadTargetInfo interface.";

    public List<Tracker> trackers = new();
    public Component? leadTargetInfoComponent;
    public ILeadTargetInfo? leadTargetInfo;
    public Template? defaultTargetBox;
    public HUDTargetBoxContainer? defaultTargetBoxContainer;
    /// <summary>
    /// Searched in order before the default container, so an earlier entry wins when two list the
    /// same type.
    /// </summary>
    public List<HUDTargetBoxContainer> targetBoxOverrides = new();
    public int numTargetBoxesByType;
    public Canvas? canvas;
    public RectTransform? canvasRectTransform;
    public CanvasScaler? canvasScaler;
    public bool useMeshBoundsCenter = true;
    public Vector2 UIViewportCoefficients = new(1f, 1f);
    public TargetBoxOffScreenMode targetBoxOffScreenMode = TargetBoxOffScreenMode.ClampedToBorder;
    public float offscreenArrowsViewportSpaceRadius = 0.2f;
    public float worldSpaceDistanceFromCamera = 1f;
    public bool useTargetWorldPosition;
    public bool isWorldSpace;
    public float worldSpaceScaleCoefficient = 1f;
    public Color defaultColor = Color.White;
    public List<TeamColor> teamColors = new();
    /// <summary>
    /// Reused work buffer for the size calculation, so measuring targets needs no new array per
    /// call.
    /// </summary>
    public Vector3[] extentsCornersArray = new Vector3[8];
    public Rect viewportRect;
    public Rect screenRect;
    public Rect canvasRect;

    protected override void Awake()
    {
        // A bare template is wrapped in a container only when none was supplied.
        if (defaultTargetBox != null && defaultTargetBoxContainer == null) defaultTargetBoxContainer = new HUDTargetBoxContainer(defaultTargetBox);
        base.Awake();
        if (!hudCamera.IsAlive()) hudCamera = Camera.Main;
        if (extentsCornersArray.Length != 8) extentsCornersArray = new Vector3[8];
        if (canvas.IsAlive())
        {
            canvasRectTransform ??= canvas!.RectTransform;
            canvasScaler ??= canvas!.GetComponent<CanvasScaler>();
        }
        UpdateScaleCoefficient();
        // A source already assigned in code takes precedence over the component reference.
        if (leadTargetInfo == null && leadTargetInfoComponent is ILeadTargetInfo info) leadTargetInfo = info;
    }

    /// <summary>The main camera may be created after this component; look again before the first frame.</summary>
    protected override void Start()
    {
        if (!hudCamera.IsAlive()) hudCamera = Camera.Main;
    }

    /// <summary>Also hides the boxes, which may live on a canvas outside this object.</summary>
    public override void Deactivate()
    {
        base.Deactivate();
        HideAllBoxes();
    }

    private void HideAllBoxes()
    {
        // A pass that claims nothing: with no box taken between Begin and Finish, none stays
        // shown.
        defaultTargetBoxContainer?.Begin();
        defaultTargetBoxContainer?.Finish();
        for (int i = 0; i < targetBoxOverrides.Count; i++)
        {
            targetBoxOverrides[i].Begin();
            targetBoxOverrides[i].Finish();
        }
    }

    /// <summary>Authoring check: the lead-target source must offer lead positions.</summary>
    public virtual void OnValidate()
    {
        if (leadTargetInfoComponent == null) return;
        var info = leadTargetInfoComponent.SceneObject.GetComponent<ILeadTargetInfo>();
        // The interface is looked up on the whole object, so a reference to a sibling component is
        // replaced by the one that really implements it.
        if (info is Component c)
        {
            leadTargetInfoComponent = c;
            leadTargetInfo = info;
            return;
        }
        leadTargetInfoComponent = null;
        leadTargetInfo = null;
        Log.Error(LeadTargetInfoError);
    }

    private void UpdateScaleCoefficient()
    {
        if (!canvasScaler.IsAlive()) return;
        Vector2 reference = canvasScaler!.ReferenceResolution;
        float m = canvasScaler.MatchWidthOrHeight;
        // Blends the two reciprocals by the match setting: with a 1920 by 1080 reference, m = 0
        // gives 1/1920 and m = 1 gives 1/1080. A reference side of zero keeps the previous
        // coefficient.
        if (reference.X > 0f && reference.Y > 0f) worldSpaceScaleCoefficient = (1f - m) / reference.X + m / reference.Y;
    }

    /// <summary>The platform's canvases draw in screen space.</summary>
    protected virtual bool CanvasIsWorldSpace() => false;

    private Vector2 CanvasSize => canvas.IsAlive() ? canvas!.Size : Engine.ScreenSize;

    public override void OnUpdateHUD()
    {
        if (!hudCamera.IsAlive()) return;
        var camera = hudCamera!;
        isWorldSpace = CanvasIsWorldSpace();
        UpdateScaleCoefficient();
        viewportRect = Rect.Centered(UIViewportCoefficients);
        screenRect = Rect.Centered(UIViewportCoefficients * Engine.ScreenSize);
        canvasRect = Rect.Centered(UIViewportCoefficients * CanvasSize);

        defaultTargetBoxContainer?.Begin();
        for (int i = 0; i < targetBoxOverrides.Count; i++) targetBoxOverrides[i].Begin();

        // Begin and Finish run even when not activated, so such a call clears the boxes instead of
        // leaving old ones.
        if (activated)
        {
            Transform? parent = canvas.IsAlive() ? canvas!.Transform : Transform;
            for (int i = 0; i < trackers.Count; i++)
            {
                var tracker = trackers[i];
                if (!tracker.IsAlive()) continue;
                var targets = tracker.Targets;
                for (int j = 0; j < targets.Count; j++)
                {
                    var target = targets[j];
                    if (!target.IsAlive()) continue;
                    var container = ContainerFor(target);
                    // No override matched and there is no default container: the target goes
                    // unmarked.
                    if (container == null) continue;
                    ShowTargetBox(tracker, target, container.GetNextAvailable(parent), camera);
                }
            }
        }

        defaultTargetBoxContainer?.Finish();
        for (int i = 0; i < targetBoxOverrides.Count; i++) targetBoxOverrides[i].Finish();
    }

    private HUDTargetBoxContainer? ContainerFor(Trackable target)
    {
        var type = target.TrackableType;
        for (int i = 0; i < targetBoxOverrides.Count; i++)
        {
            // A target without a type never matches an override.
            if (type != null && targetBoxOverrides[i].trackableTypes.Contains(type)) return targetBoxOverrides[i];
        }
        return defaultTargetBoxContainer;
    }

    protected virtual void ShowTargetBox(Tracker tracker, Trackable target, HUDTargetBox? box, Camera camera)
    {
        if (box == null) return;

        bool selected = false;
        var selectors = tracker.TargetSelectors;
        for (int i = 0; i < selectors.Count; i++)
        {
            if (selectors[i].IsAlive() && selectors[i].SelectedTarget == target) { selected = true; break; }
        }
        box.SetIsSelectedTarget(selected);

        // Stays 0 in screen space, where Align ignores depth.
        float d = 0f;
        if (isWorldSpace)
        {
            d = useTargetWorldPosition ? Vector3.Distance(camera.Transform.Position, target.Transform.Position) : worldSpaceDistanceFromCamera;
            // Scaling with distance cancels perspective, so the box keeps its apparent size at any
            // depth.
            box.Transform.LocalScale = new Vector3(d * worldSpaceScaleCoefficient);
        }

        Vector3 aim = useMeshBoundsCenter ? target.TrackingBoundsWorldCenter : target.Transform.Position;
        Vector3 v = HUDTargetBoxesFunctions.GetViewportPosition(aim, camera, true);
        // The depth test matters because a point behind the camera can still project inside the
        // rectangle.
        bool inView = viewportRect.Contains(new Vector2(v.X, v.Y)) && v.Z > 0f;
        box.SetIsInView(inView);
        // Measured from the tracker, not the camera, so the read-out does not change with the
        // view.
        box.SetDistance(Vector3.Distance(target.Transform.Position, tracker.Transform.Position));

        float angle = 0f;
        if (!inView)
        {
            if (targetBoxOffScreenMode == TargetBoxOffScreenMode.CenterRadial)
            {
                var flat = new Vector2(v.X, v.Y);
                // A target dead behind the centre has no direction of its own: point down.
                Vector2 n = flat.Length() < 1e-6f ? new Vector2(0f, -1f) : Vector2.Normalize(flat);
                // Dividing by the aspect makes the arrows lie on a circle in pixels: radius 0.2,
                // aspect 2 and direction (0.6, 0.8) give (0.06, 0.16), which on a 2000 by 1000
                // canvas is (120, 160), 200 from the centre.
                v.X = n.X * offscreenArrowsViewportSpaceRadius / camera.Aspect;
                v.Y = n.Y * offscreenArrowsViewportSpaceRadius;
                angle = MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg;
            }
            else
            {
                // Replaces v with the clamped position; the lead markers below are measured from
                // this v, where the box really is.
                v = HUDTargetBoxesFunctions.ClampToBorder(v, viewportRect, out angle);
            }
        }

        Quaternion rotation = QuaternionMath.AngleAxis(angle, Vector3.UnitZ);
        Align(box.Transform, box.RectTransform, v, rotation, d, false, Vector3.Zero, camera);

        Vector2 size;
        if (isWorldSpace)
        {
            Vector2 viewportSize = HUDTargetBoxesFunctions.GetViewportSize(target, extentsCornersArray, camera, viewportRect);
            size = WorldSpaceSize(viewportSize, d, camera);
        }
        else
        {
            size = HUDTargetBoxesFunctions.GetViewportSize(target, extentsCornersArray, camera, canvasRect) * CanvasSize;
        }
        box.SetSize(size);

        box.SetColor(ColorFor(target));

        var lockers = tracker.TargetLockers;
        for (int i = 0; i < lockers.Count; i++)
        {
            // Several lockers may hold the same target; each one claims its own lock box.
            if (lockers[i].IsAlive() && lockers[i].Target == target) box.AddLock(lockers[i]);
        }

        // Lead positions belong to a single target, so other boxes get no markers.
        if (leadTargetInfo != null && leadTargetInfo.Target == target.Transform && leadTargetInfo.LeadTargetPositions is { } leads)
        {
            for (int i = 0; i < leads.Length; i++)
            {
                var marker = box.GetLeadTargetBox();
                // Null means that slot gave no marker; the loop goes on because a later slot may
                // still be usable.
                if (marker == null || !marker.Box.IsAlive()) continue;
                Vector3 lv = HUDTargetBoxesFunctions.GetViewportPosition(leads[i], camera, true);
                // Relative placement in screen space: a box at x = 0.1 and a lead at 0.15 on a
                // 1920 wide canvas give an offset of 96.
                Align(marker.Box!.Transform, marker.Box.RectTransform, lv, Quaternion.Identity, d, true, v, camera);
                // Follows Align because the joining line is computed from the marker's new
                // position.
                marker.UpdateLeadTargetBox();
            }
        }

        // Raised last, after the box has been placed and coloured for this frame.
        box.UpdateTargetBox(target);
    }

    /// <summary>The box colour: the team's default colour, overridden by the last matching table entry; no team uses the default.</summary>
    public virtual Color ColorFor(Trackable target)
    {
        var team = target.Team;
        if (team == null) return defaultColor;
        Color c = team.DefaultColor;
        for (int i = 0; i < teamColors.Count; i++)
        {
            // No break, so that the last matching entry wins.
            if (teamColors[i] != null && teamColors[i].team == team) c = teamColors[i].color;
        }
        return c;
    }

    private void Align(Transform element, RectTransform? rect, Vector3 v, Quaternion rotation, float depth, bool relative, Vector3 reference, Camera camera)
    {
        if (isWorldSpace)
        {
            // Adding 0.5 moves from the centred coordinates used here to ones that start at the
            // viewport's corner.
            element.Position = camera.ViewportToWorldPoint(new Vector3(v.X + 0.5f, v.Y + 0.5f, depth));
            // Turns the element along the camera's line of sight first; the arrow angle is then
            // applied within that plane.
            Quaternion look = QuaternionMath.LookRotation(element.Position - camera.Transform.Position, camera.Transform.Up, element.Rotation);
            element.Rotation = look * rotation;
            return;
        }
        if (relative)
        {
            // Only the canvas path subtracts the box position, since a marker's anchored position
            // is an offset from its box; world positions above are absolute.
            v.X -= reference.X;
            v.Y -= reference.Y;
        }
        Vector2 canvasSize = CanvasSize;
        if (rect.IsAlive()) rect!.AnchoredPosition = new Vector2(v.X * canvasSize.X, v.Y * canvasSize.Y);
        element.LocalRotation = rotation;
    }

    private Vector2 WorldSpaceSize(Vector2 viewportSize, float d, Camera camera)
    {
        // A target at the camera gives depth 0; nothing sensible to draw, so keep the minimum size.
        if (d <= 1e-6f || worldSpaceScaleCoefficient <= 0f) return Vector2.Zero;
        // Height of the camera's view at depth d: a 90 degree field of view at depth 10 gives 2 *
        // 1 * 10 = 20.
        float h = 2f * MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad) * d;
        // Dividing by the box's own scale turns world size into local size. With h = 20, aspect 2,
        // d = 10 and coefficient 0.001, a viewport size of (0.1, 0.1) becomes (4, 2) / 0.01 =
        // (400, 200).
        return new Vector2(viewportSize.X * h * camera.Aspect, viewportSize.Y * h) / (d * worldSpaceScaleCoefficient);
    }
}
