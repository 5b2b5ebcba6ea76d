using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>
/// An object a camera rig can follow. It offers its viewpoints (sorted by sorting index at creation), tells the
/// components under it that want the rig when one starts or stops following, and its rigid body decides whether
/// the rig follows per frame or per physics step.
/// </summary>
public class CameraTarget : Component
{
    public List<CameraViewTarget> cameraViewTargets = new();

    public List<ICameraEntityUser> cameraEntityUsers = new();

    /// <summary>Point the camera looks from and at; origin of the rig's obstacle test. Null means this transform.</summary>
    public Transform? lookTarget;

    public OnCameraEntityTargetingEventHandler onCameraEntityTargeting = new();

    public OnCameraTargetingEventHandler onCameraTargeting = new();

    public GameEvent onCameraFollowing = new();

    public GameEvent onCameraStoppedFollowing = new();

    protected CameraEntity? cameraEntity;

    protected Rigidbody? m_Rigidbody;

    public CameraEntity? CameraEntity => cameraEntity;

    public IReadOnlyList<CameraViewTarget> CameraViewTargets => cameraViewTargets;

    public Transform LookTarget => lookTarget != null && !lookTarget.SceneObject.IsDestroyed ? lookTarget : Transform;

    /// <summary>The rigid body on the target's object, or null (also once destroyed).</summary>
    public Rigidbody? Rigidbody => m_Rigidbody is { IsDestroyed: false } body ? body : null;

    public override void Reset()
    {
        lookTarget = Transform;
    }

    protected override void Awake()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        foreach (var viewTarget in GetComponentsInChildren<CameraViewTarget>())
        {
            if (!cameraViewTargets.Contains(viewTarget)) InsertViewTarget(viewTarget);
        }
        foreach (var user in GetComponentsInChildren<ICameraEntityUser>(includeInactive: true))
        {
            if (!cameraEntityUsers.Contains(user)) cameraEntityUsers.Add(user);
        }
    }

    /// <summary>Called by the rig that starts (entity) or stops (null) following this target.</summary>
    public void SetCamera(CameraEntity? entity)
    {
        cameraEntity = entity;
        foreach (var user in cameraEntityUsers.ToArray()) user.SetCameraEntity(entity);
        onCameraEntityTargeting.Invoke(entity);
        onCameraTargeting.Invoke(entity?.MainCamera);
        if (entity != null) onCameraFollowing.Invoke();
        else onCameraStoppedFollowing.Invoke();
    }

    // After the last listed viewpoint with a strictly smaller index, so equal indices end up in reverse order of discovery.
    private void InsertViewTarget(CameraViewTarget viewTarget)
    {
        int i = cameraViewTargets.Count - 1;
        while (i >= 0 && cameraViewTargets[i].sortingIndex >= viewTarget.sortingIndex) i--;
        cameraViewTargets.Insert(i + 1, viewTarget);
    }
}
