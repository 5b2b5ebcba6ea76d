/*
 * Holds one node of the scene tree. Local position, rotation and scale are the stored truth, and
 * the world placement is a cache derived from them and the parent chain. Writes of local or world
 * values end up in the local fields and call MarkDirty, which flags this node and its descendants;
 * reads of world values go through Refresh, which brings the ancestors up to date first. Both rely
 * on one invariant: below a dirty node, the nodes reached through its child lists are dirty too.
 * SetParent keeps the parent field and both child lists in step.
 */
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world placement cached.
/// Left-handed: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    /// <summary>
    /// The cached world values are stale. Starts true, so the first read computes them.
    /// </summary>
    private bool dirty = true;
    // Whether children has entries: a change to a leaf transform does not read the list.
    private bool hasChildren;
    /// <summary>
    /// Kept apart from dirty because inverting a matrix is costly and many reads never need the
    /// inverse.
    /// </summary>
    private bool inverseDirty = true;
    // A root's matrix is built when first asked for: most reads of a moving root want only its position and rotation.
    private bool matrixDirty = true;
    /// <summary>
    /// Valid only while both dirty and matrixDirty are false, so read it through LocalToWorldMatrix
    /// unless that was just done.
    /// </summary>
    private Matrix4x4 localToWorld;
    private Matrix4x4 worldToLocal;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    public Transform? Parent => parent;

    public Transform Root => parent == null ? this : parent.Root;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// A live view, not a copy: reparenting or reordering children while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as a list, for allocation-free walks inside the engine.</summary>
    internal List<Transform> ChildList => children;

    /// <summary>Counts every change to this transform's world placement; readers can cache against it.</summary>
    public int Version { get; private set; }

    /// <summary>Told of every change to this transform's world placement (the physics world tracks its bodies so).</summary>
    internal ITransformObserver? Observer;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised because the inverses and the matrix built from it assume unit length.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// No angles are stored; they are converted from the quaternion on each read, so an equivalent
    /// set may come back instead of the one written.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEuler(localRotation);
        set => LocalRotation = QuaternionMath.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            // A parent with scale 2 at (10, 0, 0) and no rotation turns world (12, 0, 0) into
            // local (1, 0, 0).
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            // Solves parent * local = world for local, the reverse of the product in Refresh.
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => QuaternionMath.ToEuler(Rotation);
        set => Rotation = QuaternionMath.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(VectorMath.Forward, Rotation);
        set => Rotation = QuaternionMath.LookRotation(value, VectorMath.Up, Rotation);
    }

    public Vector3 Up => Vector3.Transform(VectorMath.Up, Rotation);

    public Vector3 Right => Vector3.Transform(VectorMath.Right, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Refresh has to come first, since for a root it is what sets matrixDirty.
            Refresh();
            if (matrixDirty) BuildRootMatrix();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (matrixDirty) BuildRootMatrix();
            if (inverseDirty)
            {
                // A matrix with a zero scale on some axis has no inverse. Identity stands in, so
                // InverseTransformPoint then returns its input unchanged.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>
    /// Makes two separate writes, so Version rises by two and the observer is told twice;
    /// SetLocalPositionAndRotation does it in one.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; unaffected by scale.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self turns the offset by the world rotation but does not scale it, so the distance is in
        // world units even under a scaled parent.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler degrees about the local axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = QuaternionMath.Euler(eulerDegrees);
        // The right-hand factor applies first, so the delta turns about the local axes here and
        // about the world axes in the other branch.
        if (relativeTo == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = QuaternionMath.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Turns forward towards a world point; a point at the current position keeps the rotation.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, VectorMath.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
        => Rotation = QuaternionMath.LookRotation(worldPoint - Position, worldUp, Rotation);

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. It
        // runs before anything is changed, so a throw leaves the tree as it was.
        for (var t = newParent; t != null; t = t.parent)
        {
            if (t == this) throw new InvalidOperationException("Cannot parent " + Name + " under its own descendant.");
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // Must be read before relinking, because Refresh computes through the current parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.hasChildren = parent.children.Count > 0;
        }
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.hasChildren = true;
        }
        // Without this step the local values stay as they are and the object moves with its new
        // parent.
        if (worldPositionStays)
        {
            localPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
            localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            Vector3 ps = newParent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of world scale 4 becomes local 1.5.
            localScale = new Vector3(Mathx.SafeDivide(scale.X, ps.X, scale.X), Mathx.SafeDivide(scale.Y, ps.Y, scale.Y), Mathx.SafeDivide(scale.Z, ps.Z, scale.Z));
        }
        // Comes after relinking, so that the next read of this node or its descendants goes
        // through the new parent.
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// Drops the list entry alone: the child keeps its parent reference, and MarkDirty here no
    /// longer reaches it.
    /// </summary>
    internal void RemoveChildEntry(Transform child)
    {
        children.Remove(child);
        hasChildren = children.Count > 0;
    }

    public int GetSiblingIndex() => parent == null ? SceneObject.RootIndex() : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { SceneObject.SetRootIndex(index); return; }
        parent.children.Remove(this);
        // The clamp uses the count after removal: with three siblings, int.MaxValue becomes 2 and
        // the node goes last. Order does not affect placement, so nothing is marked dirty.
        parent.children.Insert(Mathx.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name or by a "a/b/c" path of child names. Allocates nothing.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>
    /// Each path part is matched exactly against direct children, so a name without a slash finds
    /// no grandchildren. The first match is taken without backtracking: if two children are named
    /// "a" and only the second holds "b", "a/b" gives null.
    /// </summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        Transform current = this;
        while (true)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            Transform? found = null;
            var list = current.children;
            for (int i = 0; i < list.Count; i++)
            {
                if (part.SequenceEqual(list[i].Name.AsSpan())) { found = list[i]; break; }
            }
            if (found == null) return null;
            if (slash < 0) return found;
            current = found;
            path = path[(slash + 1)..];
        }
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    private void MarkDirty()
    {
        // Counted and reported before the early return, so repeated writes without a read between
        // them still register on this node.
        Version++;
        Observer?.TransformChanged(this);
        // The descendants were flagged when this node became dirty, and none can be refreshed
        // without refreshing this one, so the walk can stop here.
        if (dirty) return;
        dirty = true;
        inverseDirty = true;
        if (!hasChildren) return;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (parent == null)
        {
            matrixDirty = true;
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // Row vectors: the local matrix applies first, then the parent's. Reading the parent's
            // property also refreshes the whole chain above, which is why the lines below may use
            // the parent's fields directly; keep this line first.
            localToWorld = LocalMatrix() * parent.LocalToWorldMatrix;
            matrixDirty = false;
            worldPosition = Vector3.Transform(localPosition, parent.localToWorld);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = VectorMath.Scale(parent.worldScale, localScale);
        }
        dirty = false;
        inverseDirty = true;
    }

    private Matrix4x4 LocalMatrix() => Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    private void BuildRootMatrix()
    {
        localToWorld = LocalMatrix();
        matrixDirty = false;
    }

    public override string ToString() => "Transform(" + Name + ")";
}
