/*
 * Assembles the whole level HUD in code. Build creates the canvas, calls one Add helper per widget
 * and stores the results in a LevelHudBinder, which it returns to the caller. Target boxes and
 * radar blips are given as templates instead: their delegates create a fresh object tree whenever
 * one is built. The canvas root joins the scene only after its widgets and the binder's references
 * are in place, so keep new wiring ahead of that step. Two pieces live outside the canvas: the
 * hologram's anchor under the camera and the target selector under the pilot.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Corvane.Radar;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the level HUD on its own screen canvas for the main camera: target boxes (team colour, hull bar, distance,
/// lock boxes, lead markers), the aiming cursor, the selected target's hologram (a model under the camera), the
/// radar with ship, missile and rock blips, the hull, shield, boost and ammunition bars, the hit flash, the lock and
/// missile warning, and the target-cycle key and touch button. A <see cref="LevelHudBinder"/> points it all at the
/// focused ship.
/// </summary>
public static class LevelHud
{
    public const string HudName = "HUD";
    public const string HologramAnchorName = "HologramAnchor";
    public const string TargetSelectionName = "TargetSelection";
    public const KeyCode NextTargetKey = KeyCode.T;
    public const KeyCode PreviousTargetKey = KeyCode.R;
    /// <summary>
    /// Lock boxes built into each target box; each further one gets a thicker frame and wider
    /// margins so that it stays apart from the one before.
    /// </summary>
    public const int LockBoxes = 2;
    /// <summary>
    /// Lead markers built into each target box, in the order in which they are listed on its lead
    /// controller.
    /// </summary>
    public const int LeadMarkers = 2;

    /// <summary>Radius of the radar display in canvas units.</summary>
    public const float RadarRadius = 90f;

    /// <summary>Part of the tracker range cut off on the radar: 10 km becomes 1.5 km.</summary>
    public const float RadarZoom = 0.85f;

    /// <summary>
    /// Right, up and forward in the camera's frame. It is both the anchor's first position and the
    /// design offset that HologramScreenPlacement corrects for other screen shapes. Keep Z above
    /// zero: with a Z of zero or less the placement returns the offset uncorrected.
    /// </summary>
    public static readonly Vector3 HologramOffset = new(1.02f, 0.3f, 1.2f);
    public static readonly Color LockColor = new(1f, 0.62f, 0.15f, 1f);
    public static readonly Color MissileBlipColor = new(1f, 0.9f, 0.2f, 1f);
    /// <summary>
    /// Also the radar's default widget colour, so a change here reaches further than the rocks.
    /// </summary>
    public static readonly Color AsteroidBlipColor = new(0.62f, 0.58f, 0.52f, 0.9f);
    public static readonly Color HudColor = new(0.55f, 0.85f, 1f, 0.9f);
    public static readonly Color WarningColor = new(1f, 0.25f, 0.2f, 1f);
    /// <summary>
    /// Shared by the player's hull bar and the hull bar on each target box, so both read as the
    /// same quantity.
    /// </summary>
    public static readonly Color HullBarColor = new(0.95f, 0.78f, 0.3f, 0.95f);
    public static readonly Color ShieldBarColor = new(0.35f, 0.72f, 1f, 0.95f);
    public static readonly Color BoostBarColor = new(0.45f, 1f, 0.85f, 0.95f);
    public static readonly Color AmmoBarColor = new(1f, 0.55f, 0.35f, 0.95f);

    /// <summary>
    /// Backing behind the bar fills, which keeps the empty part of a bar visible against a bright
    /// scene.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.45f);

    /// <summary>Builds the HUD; the pilot gets the target-selection keys and the touch canvas, when given, its cycle button's action.</summary>
    public static LevelHudBinder Build(Scene scene, LevelAssets assets, Camera camera, SceneObject pilot, TouchControls? touch = null)
    {
        var combat = assets.Combat;
        // The two scene-wide helpers are created only when no root object carries them yet, so
        // building a HUD in a scene that already has them adds no second copy.
        if (!HasRootComponent<TrackableSceneManager>(scene))
        {
            scene.CreateObject("TrackableSceneManager").AddComponent<TrackableSceneManager>();
        }
        if (!HasRootComponent<HUDDistanceLookup>(scene)) scene.CreateObject("HUDDistanceLookup").AddComponent<HUDDistanceLookup>();

        // Uses the same reference resolution as HologramScreenPlacement's default. The two must
        // agree, because the placement scales the model's distance from the screen corner by this
        // canvas's scale against that resolution.
        var canvas = UIFactory.CreateCanvas(HudName, TouchControlsLayout.ReferenceResolution, 0.5f, sortingOrder: 5);
        var root = canvas.SceneObject;
        var manager = root.AddComponent<HUDManager>();
        manager.activateOnStart = true;
        var binder = root.AddComponent<LevelHudBinder>();
        binder.manager = manager;
        binder.hudCamera = camera;
        binder.boostResource = assets.BoostResource;
        binder.shieldType = combat.Shield;
        binder.radarZoom = RadarZoom;

        binder.hitFlash = AddHitFlash(root);

        var boxes = root.CreateChild("TargetBoxes").AddComponent<HUDTargetBoxes>();
        boxes.canvas = canvas;
        boxes.hudCamera = camera;
        boxes.UIViewportCoefficients = new Vector2(0.94f, 0.9f);
        boxes.defaultTargetBox = TargetBoxTemplate(combat.Hull);
        // Targets of the subsystem type get their own, tighter box; the default template above
        // serves the types without an override.
        var subsystems = new HUDTargetBoxContainer(SubsystemBoxTemplate(combat.Hull));
        subsystems.trackableTypes.Add(combat.SubsystemType);
        boxes.targetBoxOverrides.Add(subsystems);
        binder.targetBoxes = boxes;

        binder.cursor = AddCursor(root, canvas);
        // Relies on AddCursor having put the colour manager on the cursor's own object; moving it
        // to a child would leave this reference null.
        binder.cursorColors = binder.cursor.GetComponent<UIColorManager>();
        binder.radar = AddRadar(root, combat);
        // Rocks have a tracker of their own, limited to the asteroid type and a range of 2000, and
        // it goes to the binder instead of being tied to the radar here.
        var asteroids = root.CreateChild("RadarRocks").AddComponent<Tracker>();
        asteroids.specifyTrackableTypes = true;
        asteroids.trackableTypes.Add(combat.AsteroidType);
        asteroids.getComponentReferencesInHierarchy = false;
        asteroids.range = 2000f;
        binder.asteroidTracker = asteroids;

        binder.hologram = AddHologram(root, camera);
        // Unlike the other helpers this one returns nothing: it fills four bar fields on the
        // binder itself, so the binder has to exist by now.
        AddStatusBars(root, binder, combat);
        binder.warning = AddWarning(root, combat);

        // Comes after the wiring above, so the components enter the scene with their references
        // set.
        scene.Add(root);

        // Hangs under the pilot, not under the canvas, so the selector belongs to the pilot's
        // object tree and is not removed along with the HUD's.
        var selection = pilot.CreateChild(TargetSelectionName).AddComponent<PlayerWeaponTargetSelectorInput>();
        selection.nextTargetInput = new CustomInput("Target Selection", "Next", NextTargetKey);
        selection.previousTargetInput = new CustomInput("Target Selection", "Previous", PreviousTargetKey);
        // Without touch controls there is no button, the call below is skipped and the keys alone
        // cycle targets. With them, the button's listener captures this binder, so each build ties
        // the button to its own HUD.
        var cycle = touch != null ? TouchControlsLayout.CycleTargetButton(touch) : null;
        cycle?.onClick.AddListener(() => binder.CycleTarget(true));
        return binder;
    }

    /// <summary>
    /// Looks at the scene's root objects only and not at their children, so a shared helper has to
    /// sit on a root object to be found here.
    /// </summary>
    private static bool HasRootComponent<T>(Scene scene) where T : class
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponent<T>() != null) return true;
        }
        return false;
    }

    private static HitEffectImageController AddHitFlash(SceneObject root)
    {
        // Starts fully transparent. It covers the whole canvas, so it must not be a raycast
        // target, or it could take the clicks and touches meant for the controls.
        var image = UIFactory.CreateImage(root, "HitFlash", new Color(0f, 0f, 0f, 0f));
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        var flash = image.SceneObject.AddComponent<HitEffectImageController>();
        flash.hitEffectImage = image;
        flash.maxEffectDamageValue = 100f;
        flash.animationTime = 0.45f;
        // Even a graze shows; the alpha rides on the health type's colour.
        flash.damageEffectCurve = new AnimationCurve(new Keyframe(0f, 0.22f), new Keyframe(1f, 0.55f));
        // Runs from full colour to none over the animation, so the flash ends invisible and leaves
        // no tint on the screen.
        flash.colorAmountAnimationCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        return flash;
    }

    /// <summary>A box: team-coloured frame, a brighter frame while selected, distance and hull bar below, an edge marker off screen, lock boxes and lead markers.</summary>
    public static Template TargetBoxTemplate(HealthType hull) => new("HudTargetBox", () =>
    {
        // Runs once per tree built, so each box owns its objects and lists; only the captured hull
        // type is shared between them.
        var root = new SceneObject("HudTargetBox");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(45f, 45f);
        var box = root.AddComponent<HUDTargetBox>();
        var colors = root.AddComponent<UIColorManager>();

        var frame = UIFactory.CreateImage(root, "Frame", Color.White.WithAlpha(0.85f), Sprite.Frame(2f));
        frame.RaycastTarget = false;
        frame.RectTransform.Stretch();
        // Everything but the edge marker hangs under the frame, so an off-screen box shows the marker alone.
        var selected = UIFactory.CreateImage(frame.SceneObject, "Selected", Color.White, Sprite.Frame(4f));
        selected.RaycastTarget = false;
        // The negative inset puts the selection frame 5 units outside the team frame, so both can
        // be seen together.
        selected.RectTransform.Stretch(-5f);

        var distance = UIFactory.CreateText(root, "Distance", "", 14f, Color.White.WithAlpha(0.9f));
        // Anchored to the middle of the box's bottom edge and set 24 units below it, so the text
        // follows that edge as the box changes size.
        distance.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        distance.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        distance.RectTransform.SizeDelta = new Vector2(120f, 18f);
        distance.RectTransform.AnchoredPosition = new Vector2(0f, -24f);
        box.distanceText = distance.SceneObject.AddComponent<KovText>();

        var hullBack = UIFactory.CreateImage(frame.SceneObject, "HullBar", Dim);
        hullBack.RaycastTarget = false;
        // Anchored to both ends of the frame's top edge, so the bar is as wide as the frame at any
        // size; it is 4 units thick and sits 7 units above the edge.
        hullBack.RectTransform.AnchorMin = new Vector2(0f, 1f);
        hullBack.RectTransform.AnchorMax = new Vector2(1f, 1f);
        hullBack.RectTransform.SizeDelta = new Vector2(0f, 4f);
        hullBack.RectTransform.AnchoredPosition = new Vector2(0f, 7f);
        var hullFill = UIFactory.CreateImage(hullBack.SceneObject, "Fill", HullBarColor);
        hullFill.RaycastTarget = false;
        hullFill.Type = ImageType.Filled;
        hullFill.FillMethod = FillMethod.Horizontal;
        hullFill.RectTransform.Stretch();
        // The component sits on the root and gets the bar's backing as barRoot. The fill is a
        // child of that backing, so switching the backing off hides the whole bar and leaves the
        // component active.
        var hullBar = root.AddComponent<TargetBoxHullBar>();
        hullBar.bar = hullFill;
        hullBar.barRoot = hullBack.SceneObject;
        hullBar.hullType = hull;

        var edge = UIFactory.CreateImage(root, "OffScreen", Color.White, Sprite.Circle());
        edge.RaycastTarget = false;
        edge.RectTransform.SizeDelta = new Vector2(16f, 16f);
        var pointer = UIFactory.CreateImage(edge.SceneObject, "Pointer", Color.White);
        pointer.RaycastTarget = false;
        pointer.RectTransform.SizeDelta = new Vector2(14f, 4f);
        // Offset along the marker's local x axis, so turning the marker swings the pointer around
        // it and shows a direction.
        pointer.RectTransform.AnchoredPosition = new Vector2(14f, 0f);

        // What is listed here takes the team colour. The hull bar, lock boxes and lead markers are
        // left out and keep the colours they are created with.
        colors.images.Add(frame);
        colors.images.Add(selected);
        colors.images.Add(edge);
        colors.images.Add(pointer);
        colors.texts.Add(box.distanceText);
        box.targetBoxColorManager = colors;
        box.onScreenUIObjects.Add(frame.SceneObject);
        // The distance text is a child of the root and not of the frame, so it needs its own entry
        // here to be hidden along with the frame.
        box.onScreenUIObjects.Add(distance.SceneObject);
        box.offScreenUIObjects.Add(edge.SceneObject);
        box.selectedUIObjects.Add(selected.SceneObject);

        // A child of the frame, so the lock boxes and their count disappear with it when the
        // target is off screen.
        var locks = UIFactory.CreateElement(frame.SceneObject, "Locks").SceneObject.AddComponent<HUDTargetBox_LocksController>();
        locks.GetComponent<RectTransform>()!.Stretch();
        var count = UIFactory.CreateText(locks.SceneObject, "Count", "0", 12f, LockColor);
        count.RectTransform.AnchorMin = new Vector2(1f, 1f);
        count.RectTransform.AnchorMax = new Vector2(1f, 1f);
        count.RectTransform.SizeDelta = new Vector2(30f, 16f);
        count.RectTransform.AnchoredPosition = new Vector2(14f, 10f);
        locks.numLocksText = count.SceneObject.AddComponent<KovText>();
        // Box 0 has a frame 2 units thick and margins of 28 while locking and 6 once locked; box 1
        // has a frame of 3 and margins of 34 and 9. The steps keep the boxes from covering each
        // other at either end of the animation.
        for (int i = 0; i < LockBoxes; i++)
        {
            var lockObject = UIFactory.CreateElement(locks.SceneObject, "Lock" + i);
            lockObject.Stretch();
            var lockBox = lockObject.SceneObject.AddComponent<HUDTargetBox_LockController>();
            var rect = UIFactory.CreateImage(lockObject.SceneObject, "Rect", LockColor, Sprite.Frame(2f + i));
            rect.RaycastTarget = false;
            rect.RectTransform.Stretch();
            lockBox.lockBoxAnimations.Add(new LockBoxAnimation { rectTransform = rect.RectTransform, lockingMargin = 28f + 6f * i, lockedMargin = 6f + 3f * i });
            locks.lockBoxes.Add(lockBox);
        }
        box.locksController = locks;

        var leads = root.AddComponent<HUDTargetBox_LeadTargetBoxesController>();
        for (int i = 0; i < LeadMarkers; i++)
        {
            var markerObject = UIFactory.CreateElement(frame.SceneObject, "Lead" + i);
            // The marker object has no size of its own; it only groups the ring, the dot and the
            // line, which the controller gets through the box and line fields.
            markerObject.SizeDelta = Vector2.Zero;
            var marker = markerObject.SceneObject.AddComponent<HUDTargetBox_LeadTargetBoxController>();
            var ring = UIFactory.CreateImage(markerObject.SceneObject, "Box", HudColor, Sprite.Ring(2f));
            ring.RaycastTarget = false;
            ring.RectTransform.SizeDelta = new Vector2(16f, 16f);
            var dot = UIFactory.CreateImage(ring.SceneObject, "Dot", HudColor, Sprite.Circle());
            dot.RaycastTarget = false;
            dot.RectTransform.SizeDelta = new Vector2(4f, 4f);
            // Under the marker, so it hides with it.
            var line = UIFactory.CreateImage(ring.SceneObject, "Line", HudColor.WithAlpha(0.45f));
            line.RaycastTarget = false;
            // Zero length to begin with; just the thickness of 1.5 units is set here.
            line.RectTransform.SizeDelta = new Vector2(0f, 1.5f);
            marker.box = ring;
            marker.line = line;
            leads.leadTargetBoxes.Add(marker);
        }
        box.leadTargetBoxesController = leads;
        return root;
    });

    /// <summary>A subsystem's box (a capital ship's turret): the target box drawn tight around the part, with its armour bar, without distance or lock count.</summary>
    public static Template SubsystemBoxTemplate(HealthType hull) => new("HudSubsystemBox", () =>
    {
        // Builds a complete ordinary target box and then takes parts away, so a change to
        // TargetBoxTemplate shows up here too. The lookup below needs HUDTargetBox to stay on the
        // root object.
        var root = TargetBoxTemplate(hull).BuildTree();
        root.Name = "HudSubsystemBox";
        var box = root.GetComponent<HUDTargetBox>()!;
        box.minSize = new Vector2(10f, 10f);
        box.sizeMargin = new Vector2(6f, 6f);
        if (box.distanceText is { } distance)
        {
            // Taken off the on-screen list before it is switched off, because otherwise showing
            // the box's on-screen objects could switch the text on again. The object is
            // deactivated and not destroyed, so its entry in the colour manager stays valid.
            box.onScreenUIObjects.Remove(distance.SceneObject);
            distance.SceneObject.SetActive(false);
            box.distanceText = null;
        }
        // Missiles lock on ships, not on their parts.
        if (box.locksController is { } locks)
        {
            locks.SceneObject.SetActive(false);
            // Clearing the reference as well as hiding the object leaves the box no lock
            // controller to drive.
            box.locksController = null;
        }
        return root;
    });

    private static HUDCursor AddCursor(SceneObject root, Canvas canvas)
    {
        var cursor = HudCursorWidget.Build(root, canvas, "Cursor", "Reticle", HudColor, 0.25f, 2f, 30f, out var reticle, out var dot);
        // The ship's aim controller recolours the reticle while it assists.
        var colors = cursor.SceneObject.AddComponent<UIColorManager>();
        // The ring and the dot change colour together; the line from the screen centre is not
        // listed and keeps its faint HUD colour.
        colors.images.Add(reticle);
        colors.images.Add(dot);
        return cursor;
    }

    private static HUDRadar AddRadar(SceneObject root, CombatAssets combat)
    {
        var rect = UIFactory.CreateElement(root, "Radar");
        // 180 by 90 units, twice as wide as it is high, so the stretched circles become ellipses
        // and the radar looks like a flat disc seen at a slant. It is anchored to the middle of
        // the screen's bottom edge.
        rect.Place(new Vector2(0.5f, 0f), new Vector2(RadarRadius * 2f, RadarRadius), new Vector2(0f, 70f));
        var radar = rect.SceneObject.AddComponent<HUDRadar>();
        var disc = UIFactory.CreateImage(rect.SceneObject, "Disc", new Color(0.05f, 0.12f, 0.2f, 0.45f), Sprite.Circle());
        disc.RaycastTarget = false;
        disc.RectTransform.Stretch();
        var rim = UIFactory.CreateImage(rect.SceneObject, "Rim", HudColor.WithAlpha(0.6f), Sprite.Ring(1.5f));
        rim.RaycastTarget = false;
        rim.RectTransform.Stretch();
        var inner = UIFactory.CreateImage(rect.SceneObject, "Inner", HudColor.WithAlpha(0.25f), Sprite.Ring(1f));
        inner.RaycastTarget = false;
        inner.RectTransform.Stretch();
        // Set after Stretch, which would otherwise overwrite the anchors. Running from a quarter
        // to three quarters of the rect, the ring is 90 by 45 units and marks half the radar's
        // radius.
        inner.RectTransform.AnchorMin = new Vector2(0.25f, 0.25f);
        inner.RectTransform.AnchorMax = new Vector2(0.75f, 0.75f);
        var self = UIFactory.CreateImage(rect.SceneObject, "Self", HudColor, Sprite.Circle());
        self.RaycastTarget = false;
        self.RectTransform.SizeDelta = new Vector2(6f, 6f);
        var blips = UIFactory.CreateElement(rect.SceneObject, "Blips");
        // A parent without size at the radar's centre, so a blip's local position is simply its
        // offset from that centre.
        blips.SizeDelta = Vector2.Zero;

        radar.widgetParent = blips.Transform;
        // Half the width of the rect above, so the edge of the range falls on the drawn rim. Both
        // use RadarRadius and must keep doing so.
        radar.equatorRadius = RadarRadius;
        radar.VerticalAxisZ = true;
        radar.clampToBorder = false;
        radar.defaultWidgetColor = AsteroidBlipColor;
        // Serves the tracked types that have no override below, such as ships; it is the only blip
        // built here with a stalk.
        radar.defaultRadarWidget = BlipTemplate("ShipBlip", 9f, Color.White, true, true);
        var missiles = new HUDRadarWidgetContainer(BlipTemplate("MissileBlip", 6f, MissileBlipColor, false, false));
        missiles.trackableTypes.Add(combat.MissileType);
        var rocks = new HUDRadarWidgetContainer(BlipTemplate("RockBlip", 5f, AsteroidBlipColor, false, false));
        rocks.trackableTypes.Add(combat.AsteroidType);
        radar.radarWidgetOverrides.Add(missiles);
        radar.radarWidgetOverrides.Add(rocks);
        // A ship's subsystems sit on its own blip: a dot without a stalk.
        var parts = new HUDRadarWidgetContainer(BlipTemplate("SubsystemBlip", 3f, Color.White, true, false));
        parts.trackableTypes.Add(combat.SubsystemType);
        radar.radarWidgetOverrides.Add(parts);
        return radar;
    }

    /// <summary>A blip; team-coloured ones are recoloured per team, the others keep their type's own colour.</summary>
    public static Template BlipTemplate(string name, float size, Color color, bool teamColored, bool withStalk) => new(name, () =>
    {
        var root = new SceneObject(name);
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(size, size);
        var blip = root.AddComponent<RadarBlip>();
        blip.rectTransform = rect;
        // Without a stalk the blip's leg and foot stay null, which the colour step below checks
        // for. Such a blip's dot also gets no circle sprite.
        if (withStalk)
        {
            var leg = UIFactory.CreateImage(root, "Leg", color.WithAlpha(0.5f));
            leg.RaycastTarget = false;
            // Thickness only: the leg has no height until the blip's own height above or below the
            // radar plane is applied to it.
            leg.RectTransform.SizeDelta = new Vector2(1.5f, 0f);
            var foot = UIFactory.CreateImage(root, "Foot", color.WithAlpha(0.5f), Sprite.Circle());
            foot.RaycastTarget = false;
            foot.RectTransform.SizeDelta = new Vector2(4f, 4f);
            blip.leg = leg.RectTransform;
            blip.foot = foot.RectTransform;
        }
        var dot = UIFactory.CreateImage(root, "Dot", color, withStalk ? Sprite.Circle() : null);
        dot.RaycastTarget = false;
        dot.RectTransform.Stretch();
        var ring = UIFactory.CreateImage(root, "Selected", Color.White, Sprite.Ring(1.5f));
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(-4f);
        blip.selectedUIObjects.Add(ring.RectTransform);
        // Blips that are not team coloured get no colour manager, and so keep the colour passed to
        // the template.
        if (teamColored)
        {
            var colors = root.AddComponent<UIColorManager>();
            colors.images.Add(dot);
            colors.images.Add(ring);
            if (blip.leg != null) colors.images.Add(blip.leg.SceneObject.GetComponent<Image>()!);
            if (blip.foot != null) colors.images.Add(blip.foot.SceneObject.GetComponent<Image>()!);
            blip.colorManager = colors;
        }
        return root;
    });

    private static LevelTargetHologram AddHologram(SceneObject root, Camera camera)
    {
        // The model hangs under the camera and its label under the canvas, so they are two
        // separate objects. Both are placed from the screen's top right corner; when you move one,
        // move the other to match.
        var anchor = camera.SceneObject.CreateChild(HologramAnchorName, HologramOffset);
        var placement = anchor.AddComponent<HologramScreenPlacement>();
        placement.hudCamera = camera;
        placement.canvas = root.GetComponent<Canvas>();
        placement.designOffset = HologramOffset;
        var holder = UIFactory.CreateElement(root, "TargetHologram");
        // The label's place is in canvas units while the anchor's is in camera space, so the two
        // offsets cannot be compared number for number.
        holder.Place(new Vector2(1f, 1f), new Vector2(200f, 24f), new Vector2(-110f, -300f));
        var hologram = holder.SceneObject.AddComponent<LevelTargetHologram>();
        hologram.hologramParent = anchor.Transform;
        hologram.orientationReference = camera.Transform;
        hologram.hologramSize = 0.34f;
        var label = UIFactory.CreateText(holder.SceneObject, "Label", "", 16f, HudColor);
        label.RectTransform.Stretch();
        hologram.label = label;
        return hologram;
    }

    private static void AddStatusBars(SceneObject root, LevelHudBinder binder, CombatAssets combat)
    {
        var panel = UIFactory.CreateElement(root, "Status");
        panel.Place(new Vector2(0f, 1f), new Vector2(250f, 110f), new Vector2(24f, -24f));
        var hull = Bar<HealthFillBarController>(panel.SceneObject, "Hull", "HULL", HullBarColor, 0);
        hull.healthType = combat.Hull;
        var shield = Bar<HealthFillBarController>(panel.SceneObject, "Shield", "SHLD", ShieldBarColor, 1);
        shield.healthType = combat.Shield;
        binder.hullBar = hull;
        binder.shieldBar = shield;
        binder.boostBar = Bar<ResourceFillBar>(panel.SceneObject, "Boost", "BOOST", BoostBarColor, 2);
        // The primary gun's bar finds the focused ship's first gun by itself and hides its row without one.
        var ammoRow = Bar<UIFillBarController>(panel.SceneObject, "Ammo", "HEAT", AmmoBarColor, 3);
        // Sits on the panel and not on the row it controls: hiding the row would also deactivate a
        // component placed on it, which could then not show the row again.
        var ammo = panel.SceneObject.AddComponent<ResourceContainerFillBar>();
        ammo.fillBarImage = ammoRow.barFill;
        ammo.displayObject = ammoRow.SceneObject;
        binder.ammoBar = ammo;
    }

    /// <summary>
    /// Builds one row: a caption on the left and a filled image over a dark backing. The bar
    /// component of type T goes on the row object, and the caller then sets what is special to that
    /// type, such as the health type.
    /// </summary>
    private static T Bar<T>(SceneObject panel, string name, string caption, Color color, int row) where T : UIFillBarController, new()
    {
        var rowRect = UIFactory.CreateElement(panel, name);
        rowRect.AnchorMin = new Vector2(0f, 1f);
        rowRect.AnchorMax = new Vector2(1f, 1f);
        rowRect.Pivot = new Vector2(0f, 1f);
        rowRect.SizeDelta = new Vector2(0f, 20f);
        // Rows are 20 units high and start 26 apart, counted down from the panel's top: row 3
        // starts at 78 and ends at 98, inside the panel's 110. A fifth row would end at 124, so
        // the panel would have to grow.
        rowRect.AnchoredPosition = new Vector2(0f, -row * 26f);
        var text = UIFactory.CreateText(rowRect.SceneObject, "Caption", caption, 14f, color, TextAnchor.MiddleLeft);
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = new Vector2(0f, 1f);
        text.RectTransform.Pivot = new Vector2(0f, 0.5f);
        text.RectTransform.SizeDelta = new Vector2(56f, 0f);
        var back = UIFactory.CreateImage(rowRect.SceneObject, "Back", Dim);
        back.RaycastTarget = false;
        back.RectTransform.Stretch();
        // The caption takes 56 units, so the bar starts 4 units after it; the 5 units cut from top
        // and bottom leave it 10 high. These offsets must follow Stretch, which sets the same
        // edges.
        back.RectTransform.OffsetMin = new Vector2(60f, 5f);
        back.RectTransform.OffsetMax = new Vector2(0f, -5f);
        var fill = UIFactory.CreateImage(back.SceneObject, "Fill", color);
        fill.RaycastTarget = false;
        // The filled type lets the bar's level be shown by a fill amount, with the rect itself
        // staying the same size.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch();
        var bar = rowRect.SceneObject.AddComponent<T>();
        bar.barFill = fill;
        return bar;
    }

    private static ThreatWarning AddWarning(SceneObject root, CombatAssets combat)
    {
        var holder = UIFactory.CreateElement(root, "ThreatWarning");
        holder.Place(new Vector2(0.5f, 1f), new Vector2(300f, 40f), new Vector2(0f, -84f));
        // The component and its sound source sit on the holder, which stays active; only the
        // marker below it is switched on and off, so hiding the warning does not stop the
        // component that has to show it again.
        var warning = holder.SceneObject.AddComponent<ThreatWarning>();
        warning.missileType = combat.MissileType;
        var marker = UIFactory.CreateImage(holder.SceneObject, "Marker", WarningColor.WithAlpha(0.8f), Sprite.Frame(3f, 6f));
        marker.RaycastTarget = false;
        marker.RectTransform.Stretch();
        var label = UIFactory.CreateText(marker.SceneObject, "Label", "", 22f, WarningColor);
        label.RectTransform.Stretch();
        // Hidden from the start, so no empty warning frame is on screen before the first threat.
        marker.SceneObject.SetActive(false);
        warning.marker = marker.SceneObject;
        warning.frame = marker;
        warning.label = label;
        var tone = holder.SceneObject.AddComponent<AudioSource>();
        // The clip is synthesised anew for each HUD that is built.
        tone.Clip = HudWarningTone.Create();
        tone.Volume = 0.6f;
        warning.tone = tone;
        return warning;
    }
}
