using System.Numerics;
using Jitter2.Dynamics;

namespace Voidwing.Platform;

/// <summary>
/// Two colliders in contact (or overlapping, for triggers), with what has been reported of it.
/// Side A has the lower entry id. Pooled with its two <see cref="Collision"/> records, which are reused for every
/// event of the pair.
/// </summary>
internal sealed class ContactPair
{
    public ShapeEntry A = null!;
    public ShapeEntry B = null!;
    public long Key;
    public bool IsTrigger;

    /// <summary>In contact as of the last step.</summary>
    public bool Touching;

    /// <summary>Enter has been delivered.</summary>
    public bool Reported;

    /// <summary>Finished; removed when the lists are compacted.</summary>
    public bool Dead;

    public long BegunStep;
    public long SeenStep;

    /// <summary>The Jitter2 contact of a collision pair, valid while both shape versions match.</summary>
    public Arbiter? Arbiter;
    public int VersionA;
    public int VersionB;

    /// <summary>Velocity of B relative to A when the contact began.</summary>
    public Vector3 ImpactVelocity;

    public Collision? ForA;
    public Collision? ForB;

    /// <summary>A record made ahead of use, with its two collision records, for the pool.</summary>
    public static ContactPair Reserved() => new() { ForA = new Collision(), ForB = new Collision() };

    public static long MakeKey(ShapeEntry a, ShapeEntry b) => ((long)a.Id << 32) | (uint)b.Id;

    public void Reset(ShapeEntry a, ShapeEntry b, bool trigger)
    {
        A = a;
        B = b;
        Key = MakeKey(a, b);
        IsTrigger = trigger;
        Touching = Reported = Dead = false;
        BegunStep = SeenStep = -1;
        Arbiter = null;
        VersionA = a.ShapeVersion;
        VersionB = b.ShapeVersion;
        ImpactVelocity = Vector3.Zero;
        if (trigger) return;
        if (ForA == null) ForA = new Collision(a.Collider, b.Collider, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        else ForA.Set(a.Collider, b.Collider);
        if (ForB == null) ForB = new Collision(b.Collider, a.Collider, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        else ForB.Set(b.Collider, a.Collider);
    }

    public bool ArbiterValid => Arbiter != null && VersionA == A.ShapeVersion && VersionB == B.ShapeVersion && !A.Removed && !B.Removed;
}
