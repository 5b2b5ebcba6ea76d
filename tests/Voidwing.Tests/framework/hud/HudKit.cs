/*
 * Provides the shared setup for tests of HUD target boxes. HudRig builds a scene with camera,
 * canvas, tracker and HUD, lets the caller adjust the boxes before the HUD joins the scene, and
 * steps one frame. A test then adds targets with AddTarget, drives an update with UpdateHUD or by
 * stepping the host, and inspects the result through ActiveBoxes or Cached. BoxTemplate supplies
 * the box that the HUD shows for a target, with its references wired by hand, and FixedLeadInfo
 * supplies lead positions chosen by the test.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

/// <summary>A lead-target source with fixed values.</summary>
internal sealed class FixedLeadInfo : Component, ILeadTargetInfo
{
    public Transform? Target { get; set; }

    public Vector3[]? LeadTargetPositions { get; set; }
}

/// <summary>A running scene with a camera at the origin looking along +Z, a canvas, a tracker and a HUD of target boxes.</summary>
internal sealed class HudRig : IDisposable
{
    /// <summary>
    /// BoxTemplate builds this many lock boxes and lead markers per box, so tests can compare
    /// against these counts or supply more items than there are slots.
    /// </summary>
    public const int LockBoxCount = 2;
    public const int MarkerCount = 2;

    public readonly HeadlessHost Host;
    /// <summary>
    /// Assigned in the scene callback, hence null-forgiving and not readonly. They can be used once
    /// the constructor has returned.
    /// </summary>
    public Voidwing.Platform.Camera Camera = null!;
    public Canvas Canvas = null!;
    public Tracker Tracker = null!;
    public HUDManager Manager = null!;
    public HUDTargetBoxes Boxes = null!;
    public Scene Scene = null!;

    public HudRig(Action<HUDTargetBoxes>? configure = null, bool activateOnStart = true)
    {
        Host = TestScenes.HostWith(scene =>
        {
            Scene = scene;
            Voidwing.Tests.Framework.Radar.RadarKit.AddManager(scene);
            var camObj = new SceneObject("Camera") { Tag = Voidwing.Platform.Camera.MainCameraTag };
            Camera = camObj.AddComponent<Voidwing.Platform.Camera>();
            scene.Add(camObj);

            var canvasObj = new SceneObject("Canvas");
            Canvas = canvasObj.AddComponent<Canvas>();
            scene.Add(canvasObj);

            var trackerObj = new SceneObject("Tracker");
            Tracker = trackerObj.AddComponent<Tracker>();
            // The target list is filled by hand in AddTarget, so the tracker's own refresh is
            // switched off to keep it from replacing those entries.
            Tracker.updateTargetsEveryFrame = false;
            Tracker.getComponentReferencesInHierarchy = false;
            scene.Add(trackerObj);

            var hudRoot = new SceneObject("HUD");
            Manager = hudRoot.AddComponent<HUDManager>();
            Manager.activateOnStart = activateOnStart;
            var boxesObj = hudRoot.CreateChild("TargetBoxes");
            Boxes = boxesObj.AddComponent<HUDTargetBoxes>();
            Boxes.canvas = Canvas;
            Boxes.defaultTargetBox = BoxTemplate("Box");
            Boxes.trackers.Add(Tracker);
            // Runs after the defaults and before the HUD is added to the scene, so a test can
            // override a default and the components see the final values when they start.
            configure?.Invoke(Boxes);
            scene.Add(hudRoot);
        });
        Host.StepFrames(1);
    }

    /// <summary>A box with a distance text, a recoloured frame image, two lock boxes, two lead markers and view/selection objects.</summary>
    public static Template BoxTemplate(string name) => new(name, () =>
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        var frame = root.AddComponent<Image>();
        var box = root.AddComponent<HUDTargetBox>();
        var colors = root.AddComponent<UIColorManager>();
        colors.images.Add(frame);
        box.targetBoxColorManager = colors;
        box.distanceText = root.CreateChild("Distance").AddComponent<KovText>();
        box.onScreenUIObjects.Add(root.CreateChild("OnScreen"));
        box.offScreenUIObjects.Add(root.CreateChild("OffScreen"));
        box.selectedUIObjects.Add(root.CreateChild("Selected"));
        box.unselectedUIObjects.Add(root.CreateChild("Unselected"));

        var locks = root.CreateChild("Locks").AddComponent<HUDTargetBox_LocksController>();
        locks.numLocksText = locks.SceneObject.CreateChild("Count").AddComponent<KovText>();
        for (int i = 0; i < LockBoxCount; i++)
        {
            var lockObj = locks.SceneObject.CreateChild("Lock" + i);
            var lockBox = lockObj.AddComponent<HUDTargetBox_LockController>();
            var rect = lockObj.CreateChild("Rect").AddComponent<RectTransform>();
            // The two margins differ, 40 while locking and 10 once locked, so a test can tell the
            // two states apart by the size of the rectangle.
            lockBox.lockBoxAnimations.Add(new LockBoxAnimation { rectTransform = rect, lockingMargin = 40f, lockedMargin = 10f });
            locks.lockBoxes.Add(lockBox);
        }
        box.locksController = locks;

        var leads = root.CreateChild("Leads").AddComponent<HUDTargetBox_LeadTargetBoxesController>();
        for (int i = 0; i < MarkerCount; i++)
        {
            // The markers hang under the box root and not under the Leads object; the controller
            // finds them through its list. Image and line are siblings here, so both are
            // positioned relative to the marker.
            var marker = root.CreateChild("Lead" + i).AddComponent<HUDTargetBox_LeadTargetBoxController>();
            marker.box = marker.SceneObject.CreateChild("Box").AddComponent<Image>();
            marker.line = marker.SceneObject.CreateChild("Line").AddComponent<Image>();
            leads.leadTargetBoxes.Add(marker);
        }
        box.leadTargetBoxesController = leads;
        return root;
    });

    /// <summary>
    /// Adds the target to the scene and to the tracker's list, but runs no update, so the boxes
    /// change on the next UpdateHUD or frame. The bounds are centred on the object and reach 1 unit
    /// from it along each axis. A null team leaves the target without one.
    /// </summary>
    public Trackable AddTarget(string name, Vector3 position, Team? team = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var t = obj.AddComponent<Trackable>();
        t.team = team;
        t.trackingBounds = Bounds.FromCenterSize(Vector3.Zero, new Vector3(2f, 2f, 2f));
        Scene.Add(obj);
        Tracker.targets.Add(t);
        return t;
    }

    /// <summary>
    /// Includes the inactive boxes kept for reuse. The null-forgiving operators mean this throws if
    /// the default container or its list does not exist yet.
    /// </summary>
    public List<HUDTargetBoxContainer.CachedComponent> Cached => Boxes.defaultTargetBoxContainer!.cachedComponents!;

    /// <summary>
    /// Filters on the box's own active flag, so a box still counts when a parent is inactive. The
    /// array is a new snapshot in cache order, and later updates do not change its length.
    /// </summary>
    public HUDTargetBox[] ActiveBoxes => Cached.Where(c => c.sceneObject.ActiveSelf).Select(c => c.component!).ToArray();

    /// <summary>Runs the HUD update as the manager does, without the end-of-frame release of locks and markers.</summary>
    public void UpdateHUD() => Boxes.OnUpdateHUD();

    public void Dispose() => Host.Dispose();
}
