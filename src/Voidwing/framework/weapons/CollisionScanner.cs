/*
 * Finds what a moving object hit between two sweeps. LateUpdate picks the moment by frame count or
 * elapsed time and calls HitScan, which other code can also call directly; with the Manual type
 * that is the only trigger. HitScan sorts the ray's results, skips excluded ones, and stops at the
 * first that remains. lastPosition links one sweep to the next, so whatever moves the object
 * without real travel must also reset it, as OnEnable and the origin shift listener do.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.FloatingOriginSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Detects what a projectile passed through by casting a ray over the path from its last position to its current
/// one, after the projectile has moved (late step). Reports the nearest valid hit and moves onto its point.
/// </summary>
public class CollisionScanner : Component, IRootTransformUser
{
    /// <summary>
    /// HitScan divides the path by its length, so shorter paths are not cast.
    /// </summary>
    private const float MinSweepLength = 1e-5f;

    /// <summary>
    /// -5 has every bit set except bit 2, so layer 2 is left out.
    /// </summary>
    public int hitMask = -5;
    public HitScanIntervalType hitScanIntervalType = HitScanIntervalType.FrameInterval;
    public int hitScanFrameInterval = 1;
    /// <summary>
    /// Starting at 1 lets an interval of 1 sweep in the first LateUpdate.
    /// </summary>
    public int frameCountSinceLastScan = 1;
    public float hitScanTimeInterval;
    public float lastHitScanTime;
    public Vector3 lastPosition;
    public bool ignoreTriggerColliders;
    public bool ignoreHierarchyCollision;
    public Transform? rootTransform;
    public GameEvent<RaycastHit> onHitDetected = new();
    public bool disabled;

    private readonly List<RaycastHit> hits = new(16);
    private readonly RaycastHitComparer hitComparer = new();
    private readonly Action originShiftHandler;
    private FloatingOriginObject? floatingOriginObject;

    public CollisionScanner()
    {
        // Stored once so that RemoveListener receives the same delegate as AddListener.
        originShiftHandler = OnPostOriginShift;
    }

    public Transform? RootTransform
    {
        set => rootTransform = value;
    }

    protected override void OnEnable()
    {
        disabled = false;
        // A reactivated object must not sweep from the place where it was last active.
        lastPosition = Transform.Position;
        floatingOriginObject = GetComponent<FloatingOriginObject>();
        floatingOriginObject?.onPostOriginShift.AddListener(originShiftHandler);
    }

    protected override void OnDisable()
    {
        floatingOriginObject?.onPostOriginShift.RemoveListener(originShiftHandler);
        floatingOriginObject = null;
    }

    public void SetHitScanDisabled() => disabled = true;

    public void SetHitScanEnabled() => disabled = false;

    protected override void LateUpdate()
    {
        switch (hitScanIntervalType)
        {
            case HitScanIntervalType.TimeInterval:
                if (Time.Time - lastHitScanTime > hitScanTimeInterval)
                {
                    HitScan();
                    lastHitScanTime = Time.Time;
                }
                break;
            case HitScanIntervalType.FrameInterval:
                if (frameCountSinceLastScan >= hitScanFrameInterval)
                {
                    HitScan();
                    frameCountSinceLastScan = 0;
                }
                break;
        }
        // Runs after a sweep too, taking the count from 0 to 1: with an interval of 3, two frames
        // are skipped and the third sweeps.
        frameCountSinceLastScan += 1;
    }

    /// <summary>Sweeps the path since the last sweep now, unless scanning is switched off.</summary>
    public virtual void HitScan()
    {
        if (disabled) return;
        Vector3 current = Transform.Position;
        Vector3 path = current - lastPosition;
        float length = path.Length();
        // The negated test also catches a NaN length.
        if (!(length > MinSweepLength))
        {
            lastPosition = current;
            return;
        }
        var triggers = ignoreTriggerColliders ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
        Engine.Physics.RaycastAll(lastPosition, path / length, hits, length, hitMask, triggers);
        hitComparer.Sort(hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (IsExcluded(hit)) continue;
            hits.Clear();
            Transform.Position = hit.Point;
            // Set before the listeners run, so a listener that calls HitScan again finds a
            // zero-length path from the hit point.
            lastPosition = hit.Point;
            onHitDetected.Invoke(hit);
            return;
        }
        hits.Clear();
        lastPosition = current;
    }

    private bool IsExcluded(RaycastHit hit)
    {
        // Without a root transform nothing is excluded, even when the flag is on.
        if (!ignoreHierarchyCollision || hit.Collider == null) return false;
        var body = hit.Rigidbody;
        return body != null && rootTransform != null && body.Transform == rootTransform;
    }

    /// <summary>
    /// Otherwise the next sweep would treat the origin shift as distance travelled.
    /// </summary>
    private void OnPostOriginShift() => lastPosition = Transform.Position;
}
