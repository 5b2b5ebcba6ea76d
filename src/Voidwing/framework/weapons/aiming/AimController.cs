using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Works out one world aim point per frame and hands it to every mounted aimer. The aim direction comes from the
/// aim origin (normally the following camera) or the HUD cursor; the aim point is what a ray along it hits or, under
/// aim assist, the lead point of the selected target when that lies within a few degrees of the direction, in range
/// and in plain sight. It also selects the first tracked target under the aim direction.
/// </summary>
public class AimController : ModuleManager
{
    public const float UnassistedAimDistance = 100f;
    private const float LineOfSightTolerance = 0.0001f;

    public bool aimAssist = true;
    public List<IAimer> aimers = new();
    public float aimAssistAngle = 3.3f;
    /// <summary>Largest distance of an assisted aim point; also the aim ray's length.</summary>
    public float aimAssistRange = 1000f;
    /// <summary>When set, its value replaces <see cref="aimAssistRange"/> every frame (the game's aim-assist upgrade).</summary>
    public IAimLockRangeSource? aimAssistRangeSource;
    public Color noAimAssistColor = Color.White;
    public Color aimAssistColor = Color.Red;
    public UIColorManager? hudCursorColorManager;
    public int raycastAimMask = PhysicsWorld.AllLayers;
    public Transform? aimOrigin;
    public Transform? aimPositionMarker;
    public bool ignoreTriggerColliders = true;
    public bool useCameraAsRaycastOrigin = true;
    public CameraTarget? cameraTarget;
    public bool cursorAimingEnabled = true;
    public HUDCursor? cursor;
    public bool aimTargetSelectionEnabled = true;
    public float targetSelectionAngle = 3f;
    public Tracker? tracker;
    public TargetSelector? targetSelector;
    public Weapons? weapons;
    /// <summary>The vehicle's own body: its colliders never stop aim rays.</summary>
    public Rigidbody? m_Rigidbody;

    private readonly List<RaycastHit> hits = new();
    private readonly Action cameraFollowing;
    private CameraTarget? subscribedCameraTarget;
    private bool warnedNoTracker;
    private Vector3 aimPosition;

    public AimController()
    {
        loadUnmountedModules = true;
        cameraFollowing = OnCameraTargetFollowing;
    }

    public bool AimAssist => aimAssist;

    /// <summary>The aim point of the last aiming step.</summary>
    public Vector3 AimPosition => aimPosition;

    /// <summary>Authoring default: own transform as origin, all layers, and the components found on or under this object.</summary>
    public override void Reset()
    {
        raycastAimMask = PhysicsWorld.AllLayers;
        aimOrigin = Transform;
        cameraTarget = GetComponent<CameraTarget>();
        cursor = GetComponentInChildren<HUDCursor>(true);
        hudCursorColorManager = cursor != null ? cursor.GetComponentInChildren<UIColorManager>(true) : null;
        tracker = GetComponent<Tracker>();
        targetSelector = GetComponentInChildren<TargetSelector>(true);
        weapons = GetComponent<Weapons>();
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Awake()
    {
        base.Awake();
        if (!cameraTarget.IsAlive()) return;
        subscribedCameraTarget = cameraTarget;
        cameraTarget!.onCameraFollowing.AddListener(cameraFollowing);
        // A camera may already be following.
        if (cameraTarget.CameraEntity != null) OnCameraTargetFollowing();
    }

    protected override void OnDestroy()
    {
        if (subscribedCameraTarget != null) subscribedCameraTarget.onCameraFollowing.RemoveListener(cameraFollowing);
        subscribedCameraTarget = null;
    }

    public override void OnModuleMounted(Module module)
    {
        if (!module.IsAlive()) return;
        var aimer = module.GetComponentInChildren<IAimer>();
        if (aimer != null) aimers.Add(aimer);
    }

    public override void OnModuleUnmounted(Module module)
    {
        if (!module.IsAlive()) return;
        var aimer = module.GetComponentInChildren<IAimer>(true);
        if (aimer != null) aimers.Remove(aimer);
    }

    /// <summary>The following camera becomes the aim origin (when enabled and a camera is given).</summary>
    public virtual void OnCameraFollowing(Camera? camera)
    {
        if (useCameraAsRaycastOrigin && camera.IsAlive()) aimOrigin = camera!.Transform;
    }

    /// <summary>
    /// Decides aim assist for the direction and target. On success the assisted aim point is left in
    /// <paramref name="aimPosition"/> and the cursor turns to the assist colour; otherwise it shows the plain colour.
    /// </summary>
    public virtual bool UpdateAimAssist(Vector3 aimDirection, Trackable? target, ref Vector3 aimPosition)
    {
        if (hudCursorColorManager.IsAlive()) hudCursorColorManager!.SetColor(noAimAssistColor);
        aimPosition = Vector3.Zero;
        if (!aimAssist || !target.IsAlive() || !aimOrigin.IsAlive()) return false;

        aimPosition = target!.Transform.Position;
        if (weapons.IsAlive()) aimPosition = weapons!.GetAverageLeadTargetPosition(target.TrackingBoundsWorldCenter, target.Velocity);
        if (!VectorMath.IsFinite(aimPosition)) return false;

        Vector3 origin = aimOrigin!.Position;
        Vector3 toAim = aimPosition - origin;
        if (toAim.Length() > aimAssistRange) return false;
        if (VectorMath.Angle(aimDirection, toAim) > aimAssistAngle) return false;
        if (targetSelector.IsAlive() && targetSelector!.SelectedTarget is { } selected && !HasLineOfSight(aimPosition, selected)) return false;

        if (hudCursorColorManager.IsAlive()) hudCursorColorManager!.SetColor(aimAssistColor);
        return true;
    }

    /// <summary>The aiming step: direction, target selection, aim point, then every aimer and the marker.</summary>
    public virtual void Aim()
    {
        if (!aimOrigin.IsAlive()) return;
        if (aimAssistRangeSource != null) aimAssistRange = aimAssistRangeSource.AimLockRange;
        Vector3 origin = aimOrigin!.Position;
        Vector3 direction = aimOrigin.Forward;
        if (cursorAimingEnabled && cursor.IsAlive()) direction = VectorMath.NormalizeOr(cursor!.AimDirection, direction);

        if (aimTargetSelectionEnabled && targetSelector.IsAlive()) SelectTargetUnderAim(origin, direction);

        Vector3 aim = origin + direction * UnassistedAimDistance;
        if (targetSelector.IsAlive() && !UpdateAimAssist(direction, targetSelector!.SelectedTarget, ref aim))
        {
            aim = RaycastAimPoint(origin, direction);
        }
        aimPosition = aim;

        for (int i = 0; i < aimers.Count; i++)
        {
            var aimer = aimers[i];
            if (aimer is Component component && !component.IsAlive()) continue;
            aimer.Aim(aim);
        }
        if (aimPositionMarker.IsAlive()) aimPositionMarker!.Position = aim;
    }

    /// <summary>
    /// True when nothing but the vehicle's own body or the target's body lies between the aim origin and the point.
    /// A collider without a body, or another body, decides: it blocks unless it lies at the point itself.
    /// </summary>
    public bool HasLineOfSight(Vector3 aimTarget, Trackable? target)
    {
        if (!aimOrigin.IsAlive()) return false;
        Vector3 origin = aimOrigin!.Position;
        Vector3 toTarget = aimTarget - origin;
        float distance = toTarget.Length();
        if (!(distance > LineOfSightTolerance)) return true;

        Engine.Physics.RaycastAll(origin, toTarget / distance, hits, distance, raycastAimMask, TriggerRule);
        SortRaycastHitsByDistance(hits);
        Rigidbody? targetBody = target.IsAlive() && target!.Rigidbody.IsAlive() ? target.Rigidbody : null;
        Rigidbody? ownBody = m_Rigidbody.IsAlive() ? m_Rigidbody : null;
        for (int i = 0; i < hits.Count; i++)
        {
            var body = hits[i].Rigidbody;
            if (body != null && (ReferenceEquals(body, ownBody) || ReferenceEquals(body, targetBody))) continue;
            return hits[i].Distance >= distance - LineOfSightTolerance;
        }
        return true;
    }

    /// <summary>A new list of the hits ascending by distance; equal distances keep the given order.</summary>
    public static List<RaycastHit> SortRaycastHitsByDistance(RaycastHit[] raycastHits)
    {
        var sorted = new List<RaycastHit>(raycastHits);
        return SortRaycastHitsByDistance(sorted);
    }

    /// <summary>Sorts the hits in place, ascending by distance and stable for equal distances; returns the list.</summary>
    public static List<RaycastHit> SortRaycastHitsByDistance(List<RaycastHit> raycastHits)
    {
        for (int i = 1; i < raycastHits.Count; i++)
        {
            var hit = raycastHits[i];
            int j = i - 1;
            while (j >= 0 && raycastHits[j].Distance > hit.Distance)
            {
                raycastHits[j + 1] = raycastHits[j];
                j--;
            }
            raycastHits[j + 1] = hit;
        }
        return raycastHits;
    }

    protected override void Update()
    {
        Aim();
    }

    private QueryTriggerInteraction TriggerRule => ignoreTriggerColliders ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

    private void OnCameraTargetFollowing()
    {
        if (cameraTarget.IsAlive()) OnCameraFollowing(cameraTarget!.CameraEntity?.MainCamera);
    }

    private void SelectTargetUnderAim(Vector3 origin, Vector3 direction)
    {
        if (!tracker.IsAlive())
        {
            if (!warnedNoTracker) Log.Warning("AimController \"" + Name + "\" selects targets under the aim but has no tracker.");
            warnedNoTracker = true;
            return;
        }
        var targets = tracker!.targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var candidate = targets[i];
            if (!candidate.IsAlive()) continue;
            if (VectorMath.Angle(candidate.Transform.Position - origin, direction) < targetSelectionAngle)
            {
                targetSelector!.Select(candidate);
                return;
            }
        }
    }

    // First hit not on the vehicle's own body (with no own body, hits on body-less colliders are passed over too).
    private Vector3 RaycastAimPoint(Vector3 origin, Vector3 direction)
    {
        Engine.Physics.RaycastAll(origin, direction, hits, aimAssistRange, raycastAimMask, TriggerRule);
        SortRaycastHitsByDistance(hits);
        Rigidbody? ownBody = m_Rigidbody.IsAlive() ? m_Rigidbody : null;
        for (int i = 0; i < hits.Count; i++)
        {
            if (!ReferenceEquals(hits[i].Rigidbody, ownBody)) return hits[i].Point;
        }
        return origin + direction * aimAssistRange;
    }
}
