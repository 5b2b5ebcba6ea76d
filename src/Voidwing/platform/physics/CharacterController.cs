using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>
/// Moves a capsule through the world without a collision response of its own: <see cref="Move"/> sweeps the
/// object's <see cref="CapsuleCollider"/>, stops a skin short of what it hits and slides along it. Keep a
/// <see cref="Rigidbody"/> on the object (it is made kinematic, without gravity) so triggers see the character.
/// Overlaps left at the start of a move (something moved into the capsule) are pushed out first. Triggers, the own
/// body and layers that do not collide with the object's layer are passed through.
/// </summary>
public sealed class CharacterController : Component
{
    private const int MaxSlides = 4;
    private const int MaxHits = 4;
    private const float MinMove = 1e-5f;

    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly ControllerColliderHit[] hits = new ControllerColliderHit[MaxHits];
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private CapsuleCollider? capsule;
    private Rigidbody? body;
    private bool warned;
    private float skinWidth = 0.02f;
    private float slopeLimit = 45f;

    /// <summary>Invoked after a move, once per collider hit during it (in the order they were hit).</summary>
    public readonly GameEvent<ControllerColliderHit> onColliderHit = new();

    public CharacterController()
    {
        sweepPre = AcceptProxy;
        sweepPost = NotOverlapping;
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = float.IsFinite(value) ? Math.Clamp(value, 1e-4f, 1f) : skinWidth;
    }

    /// <summary>Steepest surface, in degrees from level, that counts as ground (<see cref="CollisionFlags.Below"/>).</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = float.IsFinite(value) ? Math.Clamp(value, 0f, 90f) : slopeLimit;
    }

    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = PhysicsWorld.AllLayers;

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move touched ground below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Displacement of the last move divided by the frame or physics-step time it was made in.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Capsule radius in world units (0 without a capsule).</summary>
    public float Radius => Capsule is { } c ? Collider.Extent(c.Radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z))) : 0f;

    /// <summary>Capsule height in world units, never less than the diameter.</summary>
    public float Height => Capsule is { } c ? MathF.Max(2f * Radius, float.IsFinite(c.Height) ? MathF.Abs(c.Height * Transform.LossyScale.Y) : 0f) : 0f;

    /// <summary>World position of the capsule's centre.</summary>
    public Vector3 Center => Capsule is { } c ? Transform.TransformPoint(c.Center) : Transform.Position;

    private CapsuleCollider? Capsule => capsule.IsAlive() ? capsule : capsule = GetComponent<CapsuleCollider>();

    protected internal override void Awake()
    {
        capsule = GetComponent<CapsuleCollider>();
        body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (capsule == null) WarnOnce("CharacterController on \"" + Name + "\" has no CapsuleCollider on its object; it moves without collisions.");
    }

    /// <summary>Moves by the displacement, sliding along what it hits. Returns the sides that touched something.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!JitterMath.IsFinite(motion))
        {
            WarnOnce("CharacterController on \"" + Name + "\" ignored a move that is not finite.");
            return CollisionFlags;
        }
        var transform = Transform;
        Vector3 start = transform.Position;
        var world = PrepareWorld();
        CollisionFlags flags = CollisionFlags.None;
        int hitCount = 0;
        if (world == null || Capsule == null)
        {
            transform.Position = start + motion;
        }
        else
        {
            Quaternion rotation = transform.Rotation;
            Vector3 center = Center;
            Vector3 offset = center - start;
            float radius = Radius;
            float halfLength = MathF.Max(0f, Height * 0.5f - radius);
            center += Depenetrate(world, center, rotation, radius, halfLength);
            float groundCos = MathF.Cos(slopeLimit * (MathF.PI / 180f)) - 1e-4f;
            Vector3 remaining = motion;
            for (int i = 0; i < MaxSlides; i++)
            {
                float length = remaining.Length();
                if (length < MinMove) break;
                Vector3 direction = remaining / length;
                if (!Sweep(world, center, rotation, radius, halfLength, direction, length + skinWidth, out var collider, out var point, out var normal, out float distance))
                {
                    center += remaining;
                    break;
                }
                float approach = -Vector3.Dot(direction, normal);
                float travel = approach > 1e-3f ? Math.Clamp(distance - skinWidth / approach, 0f, length) : MathF.Min(distance, length);
                center += direction * travel;
                if (normal.Y >= groundCos) flags |= CollisionFlags.Below;
                else if (normal.Y <= -groundCos) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                if (hitCount < MaxHits) hits[hitCount++] = new ControllerColliderHit(this, collider!, point, normal, direction, length);
                remaining -= direction * travel;
                float into = Vector3.Dot(remaining, normal);
                if (into < 0f) remaining -= normal * into;
            }
            transform.Position = center - offset;
        }
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (transform.Position - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        for (int i = 0; i < hitCount; i++)
        {
            var hit = hits[i];
            hits[i] = default;
            onColliderHit.Invoke(hit);
        }
        return flags;
    }

    /// <summary>
    /// Whether the capsule would overlap nothing (triggers and the own body aside) with the object placed at the
    /// position and rotation.
    /// </summary>
    public bool CanStandAt(Vector3 position, Quaternion rotation)
    {
        var world = PrepareWorld();
        if (world == null || Capsule is not { } c) return true;
        float radius = Radius;
        float halfLength = MathF.Max(0f, Height * 0.5f - radius);
        Vector3 center = position + Vector3.Transform(c.Center * Transform.LossyScale, rotation);
        var shape = new SupportPrimitives.Capsule(radius, halfLength);
        Gather(world, center, radius + halfLength);
        bool clear = true;
        var q = rotation.ToJ();
        var p = center.ToJ();
        foreach (var proxy in candidates)
        {
            if (!AcceptProxy(proxy)) continue;
            var other = (RigidBodyShape)proxy;
            var otherBody = other.RigidBody;
            if (NarrowPhase.Overlap(shape, other, q, otherBody.Orientation, p, otherBody.Position))
            {
                clear = false;
                break;
            }
        }
        candidates.Clear();
        return clear;
    }

    private World? PrepareWorld()
    {
        var physics = Engine.Physics;
        physics.SyncTransforms();
        return physics.World;
    }

    private void Gather(World world, Vector3 center, float reach)
    {
        var c = center.ToJ();
        var extent = new JVector(reach + skinWidth, reach + skinWidth, reach + skinWidth);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(c - extent, c + extent));
    }

    /// <summary>Pushes the capsule out of what it overlaps; returns the correction.</summary>
    private Vector3 Depenetrate(World world, Vector3 center, Quaternion rotation, float radius, float halfLength)
    {
        var shape = new SupportPrimitives.Capsule(radius, halfLength);
        var q = rotation.ToJ();
        Vector3 correction = Vector3.Zero;
        Gather(world, center, radius + halfLength);
        foreach (var proxy in candidates)
        {
            if (!AcceptProxy(proxy)) continue;
            var other = (RigidBodyShape)proxy;
            var otherBody = other.RigidBody;
            var p = (center + correction).ToJ();
            if (!NarrowPhase.Collision(shape, other, q, otherBody.Orientation, p, otherBody.Position,
                    out _, out _, out var normal, out float penetration))
            {
                continue;
            }
            if (!(penetration > 0f)) continue;
            // The normal points from the capsule toward the other shape.
            Vector3 n = VectorMath.Normalize(normal.ToNumerics());
            correction -= n * (penetration + skinWidth);
        }
        candidates.Clear();
        return JitterMath.IsFinite(correction) ? correction : Vector3.Zero;
    }

    private bool Sweep(World world, Vector3 center, Quaternion rotation, float radius, float halfLength, Vector3 direction, float maxDistance,
        out Collider? collider, out Vector3 point, out Vector3 normal, out float distance)
    {
        collider = null;
        point = normal = Vector3.Zero;
        distance = 0f;
        var q = rotation.ToJ();
        var p = center.ToJ();
        var d = direction.ToJ();
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, maxDistance, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var n, out float lambda))
        {
            return false;
        }
        var entry = ContactFilter.Lookup(proxy);
        if (entry == null) return false;
        collider = entry.Collider;
        point = pointB.ToNumerics();
        normal = -VectorMath.Normalize(n.ToNumerics());
        distance = lambda;
        return true;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var e = ContactFilter.Lookup(proxy);
        if (e == null || e.IsTrigger || e.Shape == null) return false;
        if (ReferenceEquals(e.Collider, capsule) || (body != null && ReferenceEquals(e.Body.Rigidbody, body))) return false;
        if ((CollisionMask & (1 << e.Layer)) == 0) return false;
        return Engine.Physics.GetLayerCollision(SceneObject.Layer & 31, e.Layer);
    }

    // Overlaps at the start have no normal; the push-out pass deals with them.
    private static bool NotOverlapping(DynamicTree.SweepCastResult result)
        => !(result.Lambda <= 0f && result.Normal.X == 0f && result.Normal.Y == 0f && result.Normal.Z == 0f);

    private void WarnOnce(string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(message);
    }
}
