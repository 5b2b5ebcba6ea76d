using System.Collections;
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>
/// The camera rig. It follows one camera target at a time, moving toward the selected viewpoint each frame, or
/// each physics step when the target has a rigid body so that a physics-driven ship and its camera move in the
/// same cadence. After every physics step it pulls itself in front of obstacles between the target and the
/// camera. Camera controllers under the rig can take over the movement for targets they accept.
/// </summary>
[ExecutionOrder(100)]
public class CameraEntity : Component
{
    /// <summary>Radius of the sphere swept from the target to the rig in the obstacle test.</summary>
    public const float CollisionRadius = 0.1f;

    /// <summary>Below this target-to-rig distance there is nothing to test (a cockpit view sitting on the look target).</summary>
    public const float MinimumCollisionDistance = 1e-4f;

    public CameraTarget? startingCameraTarget;

    public Camera? mainCamera;

    /// <summary>Master switch of the built-in following and of every controller; change it at run time through <see cref="CameraControlEnabled"/>.</summary>
    public bool cameraControlEnabled = true;

    public bool cameraCollisionEnabled = true;

    public float defaultFieldOfView = 60f;

    public List<SecondaryCamera> secondaryCameras = new();

    /// <summary>View chosen whenever a target is set and no controller takes over.</summary>
    public CameraView? startingView;

    /// <summary>Layers the obstacle test sweeps against.</summary>
    public int collisionLayerMask = PhysicsWorld.AllLayers;

    public OnCameraTargetChangedEventHandler onCameraTargetChanged = new();

    public OnCameraViewTargetChangedEventHandler onCameraViewTargetChanged = new();

    protected CameraTarget? cameraTarget;

    /// <summary>A camera controller drives the rig for the current target.</summary>
    public bool controllerOverriding;

    /// <summary>Sorts the obstacle hits, nearest first; made at creation.</summary>
    public RaycastHitComparer raycastHitComparer = new();

    /// <summary>The running obstacle routine, while the rig is enabled.</summary>
    public Routine? cameraCollisionRoutine;

    /// <summary>The controllers in the rig's hierarchy, found at creation.</summary>
    public List<CameraController> cameraControllers = new();

    protected CameraViewTarget? currentViewTarget;
    protected bool hasCameraViewTarget;

    private readonly List<RaycastHit> collisionHits = new();

    public CameraTarget? CameraTarget => cameraTarget;

    public Camera? MainCamera => mainCamera;

    public virtual bool CameraControlEnabled
    {
        get => cameraControlEnabled;
        set
        {
            cameraControlEnabled = value;
            foreach (var controller in cameraControllers) controller.ControllerEnabled = value;
        }
    }

    public bool CameraCollisionEnabled
    {
        get => cameraCollisionEnabled;
        set => cameraCollisionEnabled = value;
    }

    public float DefaultFieldOfView
    {
        get => defaultFieldOfView;
        set => defaultFieldOfView = value;
    }

    public IReadOnlyList<SecondaryCamera> SecondaryCameras => secondaryCameras;

    public IReadOnlyList<CameraController> CameraControllers => cameraControllers;

    public CameraViewTarget? CurrentViewTarget => currentViewTarget;

    public bool HasCameraViewTarget => hasCameraViewTarget;

    /// <summary>The current viewpoint's kind of view, or null before one is selected.</summary>
    public CameraView? CurrentView => hasCameraViewTarget ? currentViewTarget?.cameraView : null;

    /// <summary>True while a controller drives the rig for the current target.</summary>
    public bool ControllerOverriding => controllerOverriding;

    /// <summary>Authoring defaults: the camera under the rig's parent, else the scene's main camera, and its field of view.</summary>
    public override void Reset()
    {
        var parent = Transform.Parent;
        mainCamera = (parent != null ? parent.SceneObject.GetComponentInChildren<Camera>(includeInactive: true) : null) ?? Camera.Main;
        if (mainCamera != null) defaultFieldOfView = mainCamera.FieldOfView;
    }

    protected override void Awake()
    {
        mainCamera ??= GetComponentInChildren<Camera>(includeInactive: true);
        raycastHitComparer = new RaycastHitComparer();
        foreach (var controller in GetComponentsInChildren<CameraController>())
        {
            if (!cameraControllers.Contains(controller)) cameraControllers.Add(controller);
        }
        foreach (var controller in cameraControllers)
        {
            controller.ControllerEnabled = cameraControlEnabled;
            controller.SetCamera(this);
        }
        foreach (var secondary in secondaryCameras)
        {
            if (secondary != null) secondary.CameraEntity = this;
        }
    }

    protected override void Start()
    {
        if (startingCameraTarget != null) SetCameraTarget(startingCameraTarget);
    }

    protected override void OnEnable()
    {
        cameraCollisionRoutine = StartRoutine(CameraCollision());
    }

    protected override void OnDisable()
    {
        StopRoutine(cameraCollisionRoutine);
        cameraCollisionRoutine = null;
    }

    /// <summary>Switches to another target (or none): controllers are asked first, else the starting view or the first viewpoint is chosen.</summary>
    public virtual void SetCameraTarget(CameraTarget? target)
    {
        if (target is { IsDestroyed: true }) target = null;
        if (target == cameraTarget) return;
        Transform.SetParent(null, true);
        foreach (var controller in cameraControllers) controller.OnCameraTargetChanged(null);
        controllerOverriding = false;
        cameraTarget?.SetCamera(null);
        cameraTarget = target;
        if (target == null) return;
        target.SetCamera(this);
        if (target.CameraViewTargets.Count == 0)
        {
            Log.Warning("No Camera View Target components found in camera target object's hierarchy, please add one or more.");
        }
        int accepted = 0;
        foreach (var controller in cameraControllers)
        {
            controller.OnCameraTargetChanged(target);
            if (controller.Initialized) accepted++;
        }
        if (accepted > 0) controllerOverriding = true;
        else if (startingView != null) SetView(startingView);
        else if (target.CameraViewTargets.Count > 0) SetCameraViewTarget(target.CameraViewTargets[0]);
        else SetView(null);
        onCameraTargetChanged.Invoke(target);
    }

    /// <summary>Selects the next (or previous) viewpoint of the target, wrapping around.</summary>
    public virtual void CycleCameraView(bool forward)
    {
        if (cameraTarget == null) return;
        var viewTargets = cameraTarget.CameraViewTargets;
        int count = viewTargets.Count;
        if (count == 0) return;
        int index = currentViewTarget != null ? IndexOf(viewTargets, currentViewTarget) : -1;
        index += forward ? 1 : -1;
        if (index >= count) index = 0;
        else if (index < 0) index = count - 1;
        SetCameraViewTarget(viewTargets[index]);
    }

    /// <summary>Selects a viewpoint; null changes nothing.</summary>
    public virtual void SetCameraViewTarget(CameraViewTarget? viewTarget)
    {
        if (viewTarget == null) return;
        currentViewTarget = viewTarget;
        hasCameraViewTarget = true;
        if (viewTarget.parentCameraOnSelected)
        {
            Transform.SetParent(viewTarget.Transform, false);
            Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            Transform.SetParent(null, true);
            CameraFollow.Snap(Transform, viewTarget);
        }
        viewTarget.OnSelected();
        onCameraViewTargetChanged.Invoke(viewTarget);
    }

    /// <summary>Selects the target's first viewpoint of the given kind, falling back to its first viewpoint. Null changes nothing.</summary>
    public virtual void SetView(CameraView? view)
    {
        if (view == null || cameraTarget == null) return;
        var viewTargets = cameraTarget.CameraViewTargets;
        foreach (var viewTarget in viewTargets)
        {
            if (viewTarget.cameraView == view)
            {
                SetCameraViewTarget(viewTarget);
                return;
            }
        }
        if (viewTargets.Count == 0)
        {
            Log.Warning("No Camera View Target found on the camera target object, camera will not work. Please add one or more CameraViewTarget components to the camera target object's hierarchy.");
            return;
        }
        var first = viewTargets[0];
        SetCameraViewTarget(first);
        Log.Warning("No CameraViewTarget found for Camera View type " + view.Name + ". Defaulting to " + (first.cameraView?.Name ?? "None"));
    }

    public virtual void SetFieldOfView(float fieldOfView)
    {
        if (mainCamera != null) mainCamera.FieldOfView = fieldOfView;
    }

    protected override void Update()
    {
        if (mainCamera != null)
        {
            float fieldOfView = mainCamera.FieldOfView;
            foreach (var secondary in secondaryCameras) secondary?.OnFieldOfViewChanged(fieldOfView);
        }
        CameraControlUpdate();
    }

    /// <summary>Built-in follow step per frame, for targets without a rigid body.</summary>
    public virtual void CameraControlUpdate()
    {
        if (FollowingViewTarget() is { } viewTarget && cameraTarget!.Rigidbody == null) CameraFollow.Step(Transform, viewTarget);
    }

    protected override void FixedUpdate() => CameraControlFixedUpdate();

    /// <summary>Built-in follow step per physics step, for targets with a rigid body.</summary>
    public virtual void CameraControlFixedUpdate()
    {
        if (FollowingViewTarget() is { } viewTarget && cameraTarget!.Rigidbody != null) CameraFollow.Step(Transform, viewTarget);
    }

    protected override void LateUpdate() => CameraControlLateUpdate();

    /// <summary>The viewpoint's locks, in order: position, rotation, forward axis, upright.</summary>
    public virtual void CameraControlLateUpdate()
    {
        if (FollowingViewTarget() is not { } viewTarget) return;
        if (viewTarget.lockPosition) CameraFollow.LockPosition(Transform, viewTarget);
        if (viewTarget.lockRotation) CameraFollow.LockRotation(Transform, viewTarget);
        if (viewTarget.lockCameraForwardVector) CameraFollow.LockForward(Transform, viewTarget);
        if (viewTarget.lockCameraUpright) CameraFollow.LockUpright(Transform);
    }

    /// <summary>
    /// Sweeps for obstacles from the look target toward the rig into hits (cleared first), nearest first.
    /// Returns the number of hits.
    /// </summary>
    protected virtual int QueryCameraObstacles(Vector3 origin, Vector3 direction, float distance, List<RaycastHit> hits)
        => Engine.Physics.SphereCastAll(origin, CollisionRadius, direction, hits, distance, collisionLayerMask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// Puts the rig on the nearest obstacle between the look target and the rig. Triggers and the target's own
    /// colliders (on its hierarchy or its rigid body) are not obstacles.
    /// </summary>
    protected void ResolveCameraCollision()
    {
        if (!cameraCollisionEnabled || cameraTarget is not { IsDestroyed: false } target) return;
        Vector3 origin = target.LookTarget.Position;
        Vector3 offset = Transform.Position - origin;
        float distance = offset.Length();
        if (!(distance >= MinimumCollisionDistance)) return;
        QueryCameraObstacles(origin, offset / distance, distance, collisionHits);
        raycastHitComparer.Sort(collisionHits);
        var targetTransform = target.Transform;
        foreach (var hit in collisionHits)
        {
            var collider = hit.Collider;
            if (collider == null || collider.IsDestroyed || collider.IsTrigger) continue;
            if (collider.Transform.IsChildOf(targetTransform)) continue;
            var body = collider.AttachedRigidbody;
            if (body != null && body.Transform == targetTransform) continue;
            Transform.Position = hit.Point;
            break;
        }
        collisionHits.Clear();
    }

    private IEnumerator CameraCollision()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            ResolveCameraCollision();
        }
    }

    /// <summary>The viewpoint the built-in following moves toward, or null when it does not run.</summary>
    private CameraViewTarget? FollowingViewTarget()
    {
        if (controllerOverriding || !cameraControlEnabled) return null;
        if (cameraTarget is not { IsDestroyed: false }) return null;
        return currentViewTarget is { IsDestroyed: false } viewTarget ? viewTarget : null;
    }

    private static int IndexOf(IReadOnlyList<CameraViewTarget> list, CameraViewTarget item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item) return i;
        }
        return -1;
    }
}
