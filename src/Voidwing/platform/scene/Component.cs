using System.Collections;
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Base of every behaviour attached to a scene object. Override the callbacks you need; the engine calls them in
/// the order documented in docs/architecture.md. Fields set between AddComponent and attaching the object to a
/// scene are in place before <see cref="Awake"/>.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    /// <summary>The object this component is on. Valid from AddComponent on.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    internal bool IsAttached => sceneObject != null;

    public string Name => sceneObject?.Name ?? GetType().Name;

    /// <summary>The engine running this component's scene, or the thread's current engine while detached.</summary>
    public Engine Engine => sceneObject?.Scene?.Engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    public GameTime Time => Engine.Time;

    public InputState Input => Engine.Input;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject != null && sceneObject.IsLive && !IsDestroyed) Engine.Lifecycle.SyncComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy of a loaded scene.</summary>
    public bool IsActiveAndEnabled => IsLiveEnabled;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake;
    internal bool IsLiveEnabled;
    internal bool IsStarted;
    internal bool StartQueued;
    internal long Sequence;
    internal int Order;

    // Index of this component in each per-frame callback list (update, late update, fixed update); -1 when absent,
    // -2 while pending, -3 - i when absent after leaving index i.
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal ComponentTypeInfo? TypeInfo;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
    }

    // ---- callbacks ----

    /// <summary>Authoring defaults: the values a component takes when first added while authoring. Not called by the engine.</summary>
    public virtual void Reset() { }

    /// <summary>Creation routine: once, when the object first becomes active in a loaded scene.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Before the first frame in which the component is enabled.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    /// <summary>After every component's Update of the frame.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Each physics step, before the bodies move.</summary>
    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    /// <summary>When the component or its object is destroyed, if it was ever awake.</summary>
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public SceneObject Instantiate(Template template, Transform? parent = null)
        => template.Instantiate(Engine, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(Engine, position, rotation, parent);

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public override string ToString() => GetType().Name + "(" + Name + ")";
}
