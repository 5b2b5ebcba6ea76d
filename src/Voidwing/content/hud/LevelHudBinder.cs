using System.Numerics;
using Kelm.Corvane;
using Kelm.Corvane.Radar;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Points the level HUD at the focused vehicle: whenever the focused pilot enters a ship (first spawn, respawn or
/// change) the HUD parts are rebound to what that ship carries, found by component type: its <see cref="Tracker"/>
/// (target boxes, radar, lock warning), its <see cref="Weapons"/> (lead markers, selected target and hologram), its
/// <see cref="Health"/> (hull and shield bars), its boost container (the ammunition bar finds the first gun itself), every
/// <see cref="Damageable"/> (hit flash) and its <see cref="AimController"/> (which aims along the cursor and
/// recolours it). A destroyed ship unbinds everything until the next one. Each frame it also puts the cursor where the
/// ship's guns point.
/// </summary>
[ExecutionOrder(ExecutionOrderValue)]
public class LevelHudBinder : Component
{
    /// <summary>After the camera has followed (100, 110), before the HUD update (190, 200).</summary>
    public const int ExecutionOrderValue = 150;

    public HUDManager? manager;
    public Camera? hudCamera;
    public HUDTargetBoxes? targetBoxes;
    public HUDRadar? radar;
    public Tracker? asteroidTracker;
    public LevelTargetHologram? hologram;
    public HUDCursor? cursor;

    /// <summary>Recolours the cursor; handed to the focused ship's aim controller with the cursor.</summary>
    public UIColorManager? cursorColors;
    public HealthFillBarController? hullBar;
    public HealthFillBarController? shieldBar;
    public ResourceFillBar? boostBar;
    /// <summary>Resolves the focused ship's first gun itself; the binder only holds it.</summary>
    public ResourceContainerFillBar? ammoBar;
    public HitEffectImageController? hitFlash;
    public ThreatWarning? warning;
    public ResourceType? boostResource;
    public HealthType? shieldType;

    /// <summary>Zoom of the radar display, set before the first frame.</summary>
    public float radarZoom;

    /// <summary>Distance ahead of the ship at which the cursor marks the guns' aim.</summary>
    public float aimDistance = 400f;

    private readonly List<Damageable> connected = new();
    private readonly List<ResourceContainer> containers = new();
    private readonly Action<Vehicle?> onFocusedVehicleChanged;
    private GameAgentManager? agents;

    private bool rebindPending;

    public LevelHudBinder() => onFocusedVehicleChanged = OnFocusedVehicleChanged;

    /// <summary>Binds at once and again after the frame's updates: a ship entered as it spawns reports its modules
    /// (guns, shields) only before its first frame.</summary>
    private void OnFocusedVehicleChanged(Vehicle? vehicle)
    {
        Bind(vehicle);
        rebindPending = true;
    }

    public Vehicle? Vehicle { get; private set; }

    public Tracker? Tracker { get; private set; }

    public Weapons? Weapons { get; private set; }

    public Health? Health { get; private set; }

    /// <summary>The focused ship's aim controller, which aims along the cursor.</summary>
    public AimController? Aim { get; private set; }

    protected override void Start()
    {
        if (hudCamera.IsAlive()) manager?.SetHUDCamera(hudCamera);
        radar?.SetZoom(radarZoom);
        agents = GameAgentManager.Instance;
        if (agents == null)
        {
            Log.Warning("LevelHudBinder on \"" + Name + "\" found no GameAgentManager; the HUD shows no ship.");
            return;
        }
        agents.onFocusedVehicleChanged.AddListener(onFocusedVehicleChanged);
        var agent = agents.FocusedGameAgent;
        if (agent != null && agent.IsInVehicle) OnFocusedVehicleChanged(agent.Vehicle);
    }

    protected override void OnDestroy() => agents?.onFocusedVehicleChanged.RemoveListener(onFocusedVehicleChanged);

    /// <summary>Rebinds every HUD part to the given vehicle (none: the HUD shows no ship).</summary>
    public void Bind(Vehicle? vehicle)
    {
        for (int i = 0; i < connected.Count; i++)
        {
            if (connected[i].IsAlive()) hitFlash?.Disconnect(connected[i]);
        }
        connected.Clear();

        Vehicle = vehicle.IsAlive() ? vehicle : null;
        var root = Vehicle?.SceneObject;
        Tracker = root?.GetComponentInChildren<Tracker>(true);
        Weapons = root?.GetComponentInChildren<Weapons>(true);
        Health = root?.GetComponentInChildren<Health>(true);
        var rootTransform = Vehicle?.Transform;
        // A radar that does not know its own ship would box it.
        if (Tracker != null && Tracker.RootTransform == null) Tracker.RootTransform = rootTransform;

        if (targetBoxes != null)
        {
            targetBoxes.trackers.Clear();
            if (Tracker != null) targetBoxes.trackers.Add(Tracker);
            targetBoxes.leadTargetInfoComponent = Weapons;
            targetBoxes.leadTargetInfo = Weapons;
        }
        if (asteroidTracker != null)
        {
            asteroidTracker.referenceTransform = rootTransform;
            asteroidTracker.RootTransform = rootTransform;
            asteroidTracker.targets.Clear();
        }
        if (radar != null)
        {
            radar.trackers.Clear();
            if (Tracker != null) radar.trackers.Add(Tracker);
            if (asteroidTracker != null && Vehicle != null) radar.trackers.Add(asteroidTracker);
        }
        if (hologram != null)
        {
            if (hudCamera.IsAlive()) hologram.orientationReference = hudCamera!.Transform;
            hologram.BindSelector(SelectorOf(Weapons, Tracker));
        }
        if (hullBar != null)
        {
            hullBar.health = Health;
            ShowBar(hullBar, Health != null);
        }
        if (shieldBar != null)
        {
            shieldBar.health = Health;
            ShowBar(shieldBar, Health != null && Health.GetMaxHealthByType(shieldType) > 0f);
        }
        BindResources(root);
        if (boostBar != null) ShowBar(boostBar, boostBar.container != null);
        if (hitFlash != null && root != null)
        {
            root.GetComponentsInChildren(connected, true);
            for (int i = 0; i < connected.Count; i++) hitFlash.Connect(connected[i]);
        }
        warning?.Bind(Tracker, rootTransform);
        BindAim(root?.GetComponentInChildren<AimController>(true));
    }

    /// <summary>The ship's aim controller takes the cursor and its colours; one left behind lets go of them.</summary>
    private void BindAim(AimController? aim)
    {
        if (Aim != null && Aim != aim && Aim.IsAlive())
        {
            if (ReferenceEquals(Aim.cursor, cursor)) Aim.cursor = null;
            if (ReferenceEquals(Aim.hudCursorColorManager, cursorColors)) Aim.hudCursorColorManager = null;
        }
        if (Aim != aim && Aim != null) cursorColors?.SetColor(Aim.noAimAssistColor);
        Aim = aim;
        if (aim == null) return;
        aim.cursor = cursor;
        aim.hudCursorColorManager = cursorColors;
    }

    /// <summary>The selector the HUD shows: the ship's weapons selector, else its tracker's first.</summary>
    public TargetSelector? Selector => SelectorOf(Weapons, Tracker);

    /// <summary>Selects the next (or previous) target of the focused ship.</summary>
    public void CycleTarget(bool forward)
    {
        var selector = Selector;
        if (selector.IsAlive()) selector!.Cycle(forward);
    }

    /// <summary>A bar for something the ship does not carry is hidden rather than shown empty.</summary>
    private static void ShowBar(UIFillBarController bar, bool show)
    {
        if (show) bar.Show();
        else bar.Hide();
    }

    private static TargetSelector? SelectorOf(Weapons? weapons, Tracker? tracker)
    {
        if (weapons != null && weapons.WeaponsTargetSelector.IsAlive()) return weapons.WeaponsTargetSelector;
        return tracker != null && tracker.TargetSelectors.Count > 0 ? tracker.TargetSelectors[0] : null;
    }

    /// <summary>Boost: the container of the boost resource. (The ammunition bar follows the first gun by itself.)</summary>
    private void BindResources(SceneObject? root)
    {
        containers.Clear();
        root?.GetComponentsInChildren(containers, true);
        ResourceContainer? boost = null;
        for (int i = 0; i < containers.Count; i++)
        {
            if (boost == null && boostResource != null && containers[i].ResourceType == boostResource) boost = containers[i];
        }
        if (boostBar != null) boostBar.container = boost;
        containers.Clear();
    }

    protected override void LateUpdate()
    {
        if (Vehicle != null && !Vehicle.IsAlive()) Bind(null);
        else if (rebindPending) Bind(Vehicle);
        rebindPending = false;
        PlaceCursor();
    }

    private void PlaceCursor()
    {
        if (cursor == null || !hudCamera.IsAlive()) return;
        if (Vehicle == null || !Vehicle.SceneObject.ActiveInHierarchy)
        {
            cursor.CenterCursor();
            return;
        }
        var t = Vehicle.Transform;
        Vector3 v = hudCamera!.WorldToViewportPoint(t.Position + t.Forward * aimDistance);
        if (v.Z <= 0f) cursor.CenterCursor();
        else cursor.SetViewportPosition(new Vector3(v.X, v.Y, cursor.worldSpaceDistanceFromCamera));
    }
}
