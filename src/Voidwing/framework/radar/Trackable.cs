using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Something radar can see: a named, typed, team-coloured entry with a box around it and a tree of child trackables
/// (a ship and its modules). A root trackable registers its tree with the scene's <see cref="TrackableSceneManager"/>
/// before its first frame; from then on it keeps its ID for the life of the scene.
/// </summary>
public class Trackable : Component
{
    public const string NoSceneManagerWarning = "No TrackableSceneManager component found in scene, please add one to enable this target to be tracked.";

    public string label = "Target";
    public TrackableType? trackableType;
    public Team? team;

    /// <summary>Outline of the object: the centre is an offset in the trackable's local space, the size sizes HUD boxes.</summary>
    public Bounds trackingBounds = Bounds.FromCenterSize(Vector3.Zero, new Vector3(10f, 10f, 10f));

    public Rigidbody? m_Rigidbody;
    public bool isRootTrackable = true;
    public bool activated = true;
    public bool ignoreTrackingDistance;
    public int registrationOrder;
    public int trackableID = -1;
    public int depth;
    public Transform? rootTransform;
    public Trackable? parentTrackable;
    public List<Trackable> childTrackables = new();
    public List<LinkableVariable> variables = new();
    public Dictionary<string, LinkableVariable> variablesDictionary = new();

    // Position in the scene manager's list, kept by the manager; -1 while unlisted.
    internal int sceneRank = -1;
    // Kept by the manager: whether the whole live list holds it, the team group whose live list holds it, and the
    // team group its last change was logged under.
    internal bool placedLive;
    internal TrackableGroup? placedGroup;
    internal TrackableGroup? loggedGroup;

    public GameEvent onSelected = new();
    public GameEvent onUnselected = new();

    public string Label
    {
        get => label;
        set => label = value;
    }

    public TrackableType? TrackableType => trackableType;

    /// <summary>Setting the team sets it on the whole subtree.</summary>
    public Team? Team
    {
        get => team;
        set
        {
            team = value;
            NotifyChanged();
            for (int i = 0; i < childTrackables.Count; i++) childTrackables[i].Team = value;
        }
    }

    public Bounds TrackingBounds => trackingBounds;

    /// <summary>World position of the centre of the tracking bounds.</summary>
    public Vector3 TrackingBoundsWorldCenter => Transform.TransformPoint(trackingBounds.Center);

    public Rigidbody? Rigidbody => m_Rigidbody;

    public bool Activated => activated;

    public bool IgnoreTrackingDistance
    {
        get => ignoreTrackingDistance;
        set => ignoreTrackingDistance = value;
    }

    public int RegistrationOrder => registrationOrder;

    public int TrackableID => trackableID;

    public int Depth => depth;

    public Transform? RootTransform => rootTransform;

    public Trackable? ParentTrackable => parentTrackable;

    public List<Trackable> ChildTrackables => childTrackables;

    /// <summary>The world velocity of the rigid body, or zero without one.</summary>
    public virtual Vector3 Velocity => m_Rigidbody.IsAlive() ? m_Rigidbody!.Velocity : Vector3.Zero;

    /// <summary>True while the scene manager holds this trackable under its ID.</summary>
    public bool IsRegistered
    {
        get
        {
            var manager = TrackableSceneManager.Instance;
            return manager != null && IsRegisteredWith(manager);
        }
    }

    /// <summary>
    /// Authoring defaults: the rigid body of this object or of the hierarchy's root, bounds around every renderer
    /// below (centre relative to this position), and this transform as the root transform.
    /// </summary>
    public override void Reset()
    {
        m_Rigidbody = GetComponent<Rigidbody>() ?? Transform.Root.SceneObject.GetComponent<Rigidbody>();
        var renderers = GetComponentsInChildren<Renderer>(true);
        if (renderers.Count > 0)
        {
            var bounds = renderers[0].Bounds;
            for (int i = 1; i < renderers.Count; i++) bounds = bounds.Encapsulate(renderers[i].Bounds);
            trackingBounds = new Bounds(bounds.Center - Transform.Position, bounds.Extents);
        }
        rootTransform = Transform;
    }

    protected override void Awake()
    {
        // A trackable nobody has given a root transform is the root of its own object.
        rootTransform ??= Transform;
        // Without a linked body a moving target would report no velocity and be led as if at rest.
        if (!m_Rigidbody.IsAlive()) m_Rigidbody = GetComponentInParent<Rigidbody>();
        for (int i = 0; i < variables.Count; i++)
        {
            var variable = variables[i];
            if (variable == null) continue;
            variable.InitializeLinkDelegate();
            if (!variablesDictionary.TryAdd(variable.Key, variable))
                Log.Warning("Trackable '" + label + "' has more than one variable with the key '" + variable.Key + "'; the first one is used.");
        }
    }

    protected override void OnEnable() => NotifyChanged();

    protected override void OnDisable() => NotifyChanged();

    protected override void OnDestroy() => NotifyChanged();

    protected override void Start()
    {
        // Checked here rather than at creation, so a manager created later in the same frame still counts.
        if (TrackableSceneManager.Instance == null) Log.Warning(NoSceneManagerWarning);
        for (int i = 0; i < childTrackables.Count; i++) childTrackables[i].SetParentTrackable(this);
        // A trackable already adopted by a parent is registered through its parent's tree.
        if (isRootTrackable && parentTrackable == null)
        {
            SetDepth(0);
            Register();
        }
    }

    /// <summary>The variable with the given key, if this trackable carries one.</summary>
    public bool TryGetVariable(string key, out LinkableVariable variable) => variablesDictionary.TryGetValue(key, out variable!);

    /// <summary>Sets the parent; with one, this trackable takes its team and hands it down the subtree.</summary>
    public void SetParentTrackable(Trackable? parent)
    {
        parentTrackable = parent;
        if (parent == null) return;
        team = parent.team;
        NotifyChanged();
        for (int i = 0; i < childTrackables.Count; i++) childTrackables[i].SetParentTrackable(this);
    }

    public void SetRootTransform(Transform? t)
    {
        rootTransform = t;
        NotifyChanged();
        for (int i = 0; i < childTrackables.Count; i++) childTrackables[i].SetRootTransform(t);
    }

    public void SetDepth(int d)
    {
        depth = d;
        for (int i = 0; i < childTrackables.Count; i++) childTrackables[i].SetDepth(depth + 1);
    }

    /// <summary>
    /// Adopts a child: it joins this tree's root transform, team and depth. A child already listed is ignored, one
    /// with another parent leaves it first, and a child adopted after this tree registered is registered at once.
    /// </summary>
    public void AddChildTrackable(Trackable child)
    {
        if (child == null || childTrackables.Contains(child)) return;
        if (child == this || IsDescendantOf(child))
        {
            Log.Warning("Trackable '" + label + "' cannot adopt '" + child.label + "': it would become its own descendant.");
            return;
        }
        if (child.parentTrackable != null && child.parentTrackable != this) child.parentTrackable.RemoveChildTrackable(child);
        childTrackables.Add(child);
        child.SetRootTransform(rootTransform);
        child.SetParentTrackable(this);
        child.SetDepth(depth + 1);
        if (IsRegistered) child.Register();
    }

    /// <summary>Releases a child; it keeps its root transform and team and becomes depth 0.</summary>
    public void RemoveChildTrackable(Trackable child)
    {
        if (child == null || !childTrackables.Remove(child)) return;
        child.SetParentTrackable(null);
        child.SetDepth(0);
    }

    /// <summary>Registers this trackable (unless already registered) and then its subtree, parents first.</summary>
    protected void Register()
    {
        var manager = TrackableSceneManager.Instance;
        if (manager != null && !IsRegisteredWith(manager)) manager.Register(this);
        for (int i = 0; i < childTrackables.Count; i++) childTrackables[i].Register();
    }

    public virtual void SetActivation(bool activate)
    {
        activated = activate;
        NotifyChanged();
    }

    public void SetTrackableID(int id)
    {
        trackableID = id;
    }

    public void Select() => onSelected.Invoke();

    public void Unselect() => onUnselected.Invoke();

    /// <summary>Tells the scene manager that trackers must test this trackable again.</summary>
    protected void NotifyChanged()
    {
        if (trackableID < 0) return;
        var manager = TrackableSceneManager.Instance;
        if (manager != null && manager.GetTrackableByID(trackableID) == this) manager.MarkChanged(this);
    }

    private bool IsRegisteredWith(TrackableSceneManager manager) => trackableID >= 0 && manager.GetTrackableByID(trackableID) == this;

    private bool IsDescendantOf(Trackable other)
    {
        for (var p = parentTrackable; p != null; p = p.parentTrackable)
            if (p == other) return true;
        return false;
    }
}
