using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.FloatingOriginSystem;

/// <summary>
/// Keeps the focused object (normally the camera rig) near the world origin: when it strays farther than
/// <see cref="maxDistanceFromCenter"/>, every registered object is shifted back by the focus's position in one
/// step, first thing in the frame so that the frame's later updates all see the shifted world. The accumulated
/// shift gives positions measured from the starting origin.
/// </summary>
[ExecutionOrder(-1000)]
public class FloatingOriginManager : Component
{
    public static FloatingOriginManager? Instance => Singleton<FloatingOriginManager>.Instance;

    public bool activated = true;

    /// <summary>The object kept near the origin.</summary>
    public Transform? focusedTransform;

    /// <summary>Without a focus, use the first camera rig in the scene.</summary>
    public bool useFirstCameraEntityInScene = true;

    public float maxDistanceFromCenter = 1000f;

    /// <summary>Where the starting origin now lies: the sum of all shifts.</summary>
    public Vector3 floatingOriginPosition;

    /// <summary>Registered objects in order of registration, no duplicates; change it through <see cref="Register"/> and <see cref="Deregister"/>.</summary>
    public readonly List<FloatingOriginObject> floatingOriginObjects = new();

    /// <summary>Invoked with the offset once every registered object has moved; for world positions kept outside the scene graph.</summary>
    public GameEvent<Vector3> onOriginShifted = new();

    private readonly HashSet<FloatingOriginObject> registered = new();
    private readonly List<FloatingOriginObject> shiftSnapshot = new();
    private bool shifting;

    public bool Activated
    {
        get => activated;
        set => activated = value;
    }

    public Transform? FocusedTransform
    {
        get => focusedTransform != null && !focusedTransform.SceneObject.IsDestroyed ? focusedTransform : null;
        set => focusedTransform = value;
    }

    public Vector3 FloatingOriginPosition => floatingOriginPosition;

    /// <summary>The focused object's position measured from the starting origin.</summary>
    public Vector3 FocusedTransformFloatingPosition => (FocusedTransform?.Position ?? Vector3.Zero) - floatingOriginPosition;

    /// <summary>Registered objects in order of registration.</summary>
    public IReadOnlyList<FloatingOriginObject> FloatingOriginObjects => floatingOriginObjects;

    /// <summary>Authoring default: focus on the main camera.</summary>
    public override void Reset()
    {
        focusedTransform = Camera.Main?.Transform;
    }

    protected override void Awake()
    {
        if (!Singleton<FloatingOriginManager>.TryRegister(this))
        {
            Enabled = false;
            Engine.Destroy(SceneObject);
        }
    }

    protected override void Start()
    {
        if (FocusedTransform == null && useFirstCameraEntityInScene)
        {
            var rig = Engine.Scenes.FindComponent<CameraEntity>();
            if (rig != null) focusedTransform = rig.Transform;
        }
    }

    public virtual void Register(FloatingOriginObject floatingOriginObject)
    {
        if (floatingOriginObject == null || !registered.Add(floatingOriginObject)) return;
        floatingOriginObjects.Add(floatingOriginObject);
    }

    public virtual void Deregister(FloatingOriginObject floatingOriginObject)
    {
        if (floatingOriginObject == null || !registered.Remove(floatingOriginObject)) return;
        floatingOriginObjects.Remove(floatingOriginObject);
    }

    protected override void Update()
    {
        var focus = FocusedTransform;
        if (!activated || focus == null) return;
        float limit = maxDistanceFromCenter;
        if (focus.Position.LengthSquared() > limit * limit || limit < 0f) ShiftScene();
    }

    /// <summary>
    /// Moves the world back by the focus's position. Every registered object saves its state before anything
    /// moves, then each is moved after the focus is at the origin. Only the outermost activated registered
    /// objects move themselves; registered objects below them (and a focus below one) ride along with them.
    /// </summary>
    public virtual void ShiftScene()
    {
        var focus = FocusedTransform;
        if (focus == null || shifting) return;
        shifting = true;
        try
        {
            Vector3 p = focus.Position;
            shiftSnapshot.Clear();
            shiftSnapshot.AddRange(floatingOriginObjects);
            foreach (var obj in shiftSnapshot) obj.MovedByAncestor = HasMovingAncestor(obj.Transform.Parent);
            bool focusMovedByAncestor = HasMovingAncestor(focus.Parent);

            foreach (var obj in shiftSnapshot)
            {
                if (!obj.IsDestroyed) obj.OnPreOriginShift();
            }
            floatingOriginPosition -= p;
            if (!focusMovedByAncestor) focus.Position = Vector3.Zero;
            foreach (var obj in shiftSnapshot)
            {
                if (!obj.IsDestroyed) obj.OnPostOriginShift(-p);
            }
            onOriginShifted.Invoke(-p);
        }
        finally
        {
            shiftSnapshot.Clear();
            shifting = false;
        }
    }

    private bool HasMovingAncestor(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var obj = t.SceneObject.GetComponent<FloatingOriginObject>();
            if (obj != null && obj.activated && registered.Contains(obj)) return true;
        }
        return false;
    }
}
