using System.Globalization;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A mountable part of a vehicle (weapon, shield, radar...). The mount it sits on mounts and unmounts it; the vehicle
/// sets its owner; module managers activate it. Components under it that need the vehicle's root transform get it
/// through <see cref="SetRootTransform"/>.
/// </summary>
public class Module : Component
{
    public string label = "Module";
    public string description = "Module.";
    public string m_ID = "";

    /// <summary>Icons for menus and HUD displays.</summary>
    public List<object> sprites = new();

    public ModuleType? moduleType;

    /// <summary>Reserved reference to the module's scene object; never assigned by the module.</summary>
    protected SceneObject? cachedSceneObject;

    public GameEvent onMounted = new();
    public GameEvent onUnmounted = new();
    public GameEvent onActivated = new();
    public GameEvent onDeactivated = new();
    public GameEvent<Transform?> onSetRootTransform = new();
    public GameEvent onOwnedByPlayer = new();
    public GameEvent onOwnedByAI = new();
    public GameEvent onNoOwner = new();

    protected bool isActivated = true;
    protected List<IRootTransformUser> rootTransformUsers = new();

    // The root handed over before creation is kept and given to the users found at creation.
    private Transform? lastRootTransform;
    private bool hasRootTransform;

    public string Label => label;

    public string Description => description;

    public string ID => m_ID;

    public List<object> Sprites => sprites;

    public ModuleType? ModuleType => moduleType;

    public SceneObject? CachedSceneObject => cachedSceneObject;

    public bool IsActivated => isActivated;

    public override void Reset()
    {
        m_ID = Random.Shared.Next(0, 1000000).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Awake()
    {
        rootTransformUsers = GetComponentsInChildren<IRootTransformUser>(includeInactive: true);
        if (!hasRootTransform) return;
        for (int i = 0; i < rootTransformUsers.Count; i++) rootTransformUsers[i].RootTransform = lastRootTransform;
    }

    /// <summary>Fires the ownership event matching the agent: none, a player or a computer pilot.</summary>
    public virtual void SetOwner(GameAgent? agent)
    {
        if (agent == null) onNoOwner.Invoke();
        else if (agent.IsPlayer) onOwnedByPlayer.Invoke();
        else onOwnedByAI.Invoke();
    }

    /// <summary>Called by the mount only.</summary>
    public virtual void Mount(ModuleMount moduleMount) => onMounted.Invoke();

    /// <summary>Called by the mount only.</summary>
    public virtual void Unmount() => onUnmounted.Invoke();

    public virtual void SetRootTransform(Transform? root)
    {
        lastRootTransform = root;
        hasRootTransform = true;
        onSetRootTransform.Invoke(root);
        for (int i = 0; i < rootTransformUsers.Count; i++) rootTransformUsers[i].RootTransform = root;
    }

    public virtual void SetActivated(bool activate)
    {
        if (activate && !isActivated) onActivated.Invoke();
        else if (!activate && isActivated) onDeactivated.Invoke();
        isActivated = activate;
    }
}
