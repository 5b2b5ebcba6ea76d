using System.Numerics;
using System.Runtime.InteropServices;
using Voidwing.Platform;

namespace Kelm.FloatingOriginSystem;

/// <summary>
/// Marks an object that moves with the world when the floating origin shifts, carrying its trails across the
/// shift. Registered with the manager while enabled. Floating origin objects below another one at creation are
/// set not activated: their parent moves them.
/// </summary>
public class FloatingOriginObject : Component
{
    /// <summary>Trails carried across shifts: those on this object and its children, found at creation.</summary>
    public List<TrailRenderer> trailRenderers = new();

    /// <summary>Trail points saved before a shift, one list per trail, in each trail's local frame.</summary>
    public List<List<Vector3>> trailPositions = new();

    public GameEvent onPreOriginShift = new();

    public GameEvent onPostOriginShift = new();

    public Vector3 storedPosition;

    /// <summary>Only activated objects shift themselves.</summary>
    public bool activated = true;

    /// <summary>Set by the manager for the current shift: a registered ancestor moves this object.</summary>
    internal bool MovedByAncestor;

    /// <summary>Position measured from the manager's transform.</summary>
    public Vector3 FloatingPosition
    {
        get
        {
            var manager = FloatingOriginManager.Instance;
            return Transform.Position - (manager != null ? manager.Transform.Position : Vector3.Zero);
        }
    }

    protected override void Awake()
    {
        foreach (var trail in GetComponentsInChildren<TrailRenderer>(includeInactive: true))
        {
            if (!trailRenderers.Contains(trail)) trailRenderers.Add(trail);
        }
        MatchTrailLists();
        foreach (var nested in GetComponentsInChildren<FloatingOriginObject>(includeInactive: true))
        {
            if (nested != this) nested.SetActivation(false);
        }
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Deregister();

    public void Register() => FloatingOriginManager.Instance?.Register(this);

    public void Deregister() => FloatingOriginManager.Instance?.Deregister(this);

    public void SetActivation(bool value) => activated = value;

    /// <summary>Saves the position and the trail points before anything moves.</summary>
    public virtual void OnPreOriginShift()
    {
        if (!activated) return;
        storedPosition = Transform.Position;
        MatchTrailLists();
        for (int i = 0; i < trailRenderers.Count; i++)
        {
            var trail = trailRenderers[i];
            var saved = trailPositions[i];
            saved.Clear();
            if (!trail.IsAlive()) continue;
            var frame = trail.Transform;
            int count = trail.PositionCount;
            for (int p = 0; p < count; p++) saved.Add(frame.InverseTransformPoint(trail.GetPosition(p)));
        }
        onPreOriginShift.Invoke();
    }

    /// <summary>Moves by the offset (unless a registered ancestor moves this object) and restores the trails around the new place.</summary>
    public virtual void OnPostOriginShift(Vector3 offset)
    {
        if (!activated) return;
        if (!MovedByAncestor) Transform.Position = storedPosition + offset;
        for (int i = 0; i < trailRenderers.Count && i < trailPositions.Count; i++)
        {
            var trail = trailRenderers[i];
            if (!trail.IsAlive()) continue;
            var frame = trail.Transform;
            var saved = trailPositions[i];
            for (int p = 0; p < saved.Count; p++) saved[p] = frame.TransformPoint(saved[p]);
            trail.SetPositions(CollectionsMarshal.AsSpan(saved));
        }
        onPostOriginShift.Invoke();
    }

    private void MatchTrailLists()
    {
        while (trailPositions.Count < trailRenderers.Count) trailPositions.Add(new List<Vector3>());
    }
}
