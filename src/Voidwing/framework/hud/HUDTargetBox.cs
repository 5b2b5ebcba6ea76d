/*
 * Holds the parts of one target's box and offers setters that a HUD update calls for it each
 * frame. The setters for selection, view state and size work directly on UI objects, while locks
 * and lead markers are handed to the two child controllers. UpdateTargetBox raises an event to
 * which Awake has subscribed the linked bars and texts below this object. Parts that are missing
 * or destroyed are skipped, so a box can be built with only some of them.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>The box widget around one target: size, colour, distance, selection and view state, locks and lead markers.</summary>
public class HUDTargetBox : Component
{
    public RectTransform? rectTransform;
    public HUDTargetBox_LocksController? locksController;
    public HUDTargetBox_LeadTargetBoxesController? leadTargetBoxesController;
    public KovText? distanceText;
    public UIColorManager? targetBoxColorManager;
    public List<SceneObject> onScreenUIObjects = new();
    public List<SceneObject> offScreenUIObjects = new();
    public List<SceneObject> selectedUIObjects = new();
    public List<SceneObject> unselectedUIObjects = new();
    public bool resizeToTarget = true;
    public Vector2 minSize = new(30f, 30f);
    public Vector2 sizeMargin = new(15f, 15f);

    /// <summary>Distance formatting hook; without one the scene's distance look-up, else the built-in " M" read-out.</summary>
    public Func<float, string>? distanceLookup;

    public GameEvent<Trackable> onTargetBoxUpdated = new();

    /// <summary>
    /// Caches the last whole distance and its text for the built-in read-out; the two must change
    /// together.
    /// </summary>
    private int lastDistance = int.MinValue;
    private string distanceString = "";

    public RectTransform? RectTransform => rectTransform;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        foreach (var bar in SceneObject.GetComponentsInChildren<LinkedUIBar>(true)) onTargetBoxUpdated.AddListener(bar.Set);
        foreach (var text in SceneObject.GetComponentsInChildren<LinkedUIText>(true)) onTargetBoxUpdated.AddListener(text.Set);
    }

    public virtual void SetIsSelectedTarget(bool selected)
    {
        // The two lists are opposites, so an object belongs in only one of them; the second call
        // would otherwise undo the first.
        SetAllActive(selectedUIObjects, selected);
        SetAllActive(unselectedUIObjects, !selected);
    }

    public virtual void SetColor(Color c)
    {
        if (targetBoxColorManager.IsAlive()) targetBoxColorManager!.SetColor(c);
    }

    public virtual void SetSize(Vector2 size)
    {
        if (!resizeToTarget || !rectTransform.IsAlive()) return;
        // The minimum applies before the margin: with the defaults, a 20 by 50 target gives
        // max(20, 30) + 15 = 45 wide and 50 + 15 = 65 high.
        rectTransform!.SizeDelta = new Vector2(MathF.Max(size.X, minSize.X) + sizeMargin.X, MathF.Max(size.Y, minSize.Y) + sizeMargin.Y);
    }

    public virtual void SetIsInView(bool inView)
    {
        SetAllActive(onScreenUIObjects, inView);
        SetAllActive(offScreenUIObjects, !inView);
    }

    public virtual void SetDistance(float distance)
    {
        if (!distanceText.IsAlive()) return;
        // The first source present wins: this box's own hook, then the shared table, then the
        // built-in text.
        if (distanceLookup != null)
        {
            distanceText!.Text = distanceLookup(distance);
            return;
        }
        var table = HUDDistanceLookup.Instance;
        if (table != null)
        {
            distanceText!.Text = table.Lookup(distance);
            return;
        }
        // Truncates, so 999.9 reads as 999.
        int whole = (int)distance;
        if (whole != lastDistance)
        {
            // The read-out only changes when the whole metres do.
            lastDistance = whole;
            distanceString = whole.ToString(System.Globalization.CultureInfo.InvariantCulture) + " M";
        }
        // Assigned on every call, not just on a change, because a hook or table may have written
        // other text in between.
        distanceText!.Text = distanceString;
    }

    /// <summary>
    /// The marker is claimed, not just read: each call takes the next one. Null means no controller
    /// or no usable marker.
    /// </summary>
    public virtual HUDTargetBox_LeadTargetBoxController? GetLeadTargetBox()
        => leadTargetBoxesController.IsAlive() ? leadTargetBoxesController!.GetLeadTargetBox() : null;

    public virtual void AddLock(TargetLocker locker)
    {
        if (locksController.IsAlive()) locksController!.AddLock(locker);
    }

    public virtual void UpdateTargetBox(Trackable trackable) => onTargetBoxUpdated.Invoke(trackable);

    private static void SetAllActive(List<SceneObject> objects, bool active)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            // Objects already in the wanted state are left alone, so calling this each frame
            // triggers no needless activation.
            if (obj.IsAlive() && obj.ActiveSelf != active) obj.SetActive(active);
        }
    }
}
