using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Voidwing.Platform;

/// <summary>
/// Sizes Jitter2's contact bookkeeping as bodies are made (each body's contact set, neighbour list and island, the
/// world's contact table, step lists and pools, the broad phase's free nodes), so that first contacts, the islands they
/// merge and many objects leaving at once do not grow collections in the middle of a battle. Jitter2 offers no
/// capacity for these: they are reached by field name (the package version is pinned). Reserving changes neither order
/// nor results; should a later version rename a field, it stops with one log line and the simulation is unaffected.
/// </summary>
internal sealed class JitterReserve
{
    /// <summary>Contacts (and dynamic neighbours) a body can hold before its sets grow; islands of this many bodies.</summary>
    public const int Contacts = 7;

    private bool unavailable;
    private int reservedContacts;
    private int arbitersMade;
    private World? shardsWorld;
    private Dictionary<ArbiterKey, Arbiter>[]? shards;
    private (object list, MethodInfo ensure)[]? bags;
    private World? treeWorld;
    private (object list, MethodInfo ensure)? movedProxies;
    private int reservedProxies;
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.NonPublic;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionList(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchList(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredList(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> SleepingIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    /// <summary>
    /// Room for this many contacts at once in the world's contact table. It is split in shards by key hash: each
    /// gets twice its share and a few more, so that an uneven spread does not grow one.
    /// </summary>
    public void ContactTable(World world, int contacts)
    {
        if (unavailable) return;
        if (!ReferenceEquals(shardsWorld, world)) reservedContacts = arbitersMade = 0;
        if (contacts <= reservedContacts) return;
        reservedContacts = contacts;
        try
        {
            var table = ShardsOf(world);
            int each = 2 * contacts / table.Length + 4;
            foreach (var shard in table) shard.EnsureCapacity(each);
            // Contacts begun or broken in one step are listed before they are dispatched.
            foreach (var (bag, ensure) in BagsOf(world)) ensure.Invoke(bag, new object[] { contacts });
            var dispatch = DispatchList(world);
            if (dispatch.Capacity < contacts) dispatch.Capacity = contacts;
            var retired = RetiredList(world);
            if (retired.Capacity < contacts) retired.Capacity = contacts;
            // Arbiters are pooled by the world; the pool starts empty and makes one per new high of contacts.
            var pool = ArbiterPool(world);
            pool.EnsureCapacity(contacts);
            for (; arbitersMade < contacts; arbitersMade++) pool.Push(new Arbiter());
        }
        catch (Exception e) when (e is MissingMemberException or InvalidCastException or TargetInvocationException or InvalidOperationException)
        {
            Unavailable(e);
        }
    }

    // The contact table's and the step lists' types are internal to Jitter2: they are found by reflection, once per world.
    private Dictionary<ArbiterKey, Arbiter>[] ShardsOf(World world)
    {
        if (shards != null && ReferenceEquals(shardsWorld, world)) return shards;
        object table = Field(world, "arbiters");
        shards = (Dictionary<ArbiterKey, Arbiter>[])Field(table, "dictionaries");
        bags = new[] { Bag(world, "deferredArbiters"), Bag(world, "brokenArbiters") };
        shardsWorld = world;
        return shards;
    }

    private (object list, MethodInfo ensure)[] BagsOf(World world)
        => ReferenceEquals(shardsWorld, world) ? bags! : throw new InvalidOperationException();

    private static (object, MethodInfo) Bag(object owner, string name)
    {
        object bag = Field(owner, name);
        var ensure = bag.GetType().GetMethod("EnsureCapacity", FieldFlags, new[] { typeof(int) })
            ?? throw new MissingMethodException(bag.GetType().Name, "EnsureCapacity");
        return (bag, ensure);
    }

    private static object Field(object owner, string name)
        => owner.GetType().GetField(name, FieldFlags)?.GetValue(owner) ?? throw new MissingFieldException(owner.GetType().Name + "." + name);

    /// <summary>Reserves room in a new body's contact set, neighbour list and island, and in the world's island pool.</summary>
    public void Body(World world, RigidBody body)
    {
        if (unavailable) return;
        try
        {
            ContactSet(body).EnsureCapacity(Contacts);
            var connections = ConnectionList(body);
            if (connections.Capacity < Contacts) connections.Capacity = Contacts;
            IslandBodies(body.Island).EnsureCapacity(Contacts);
            // Every body's island can be pooled at once (all bodies merged into one island), or go to sleep in one step.
            int bodies = world.RigidBodies.Count;
            IslandPool(world).EnsureCapacity(bodies);
            SleepingIslands(world).EnsureCapacity(bodies);
        }
        catch (MissingMemberException e)
        {
            Unavailable(e);
        }
    }

    /// <summary>
    /// Room in the broad phase's free-node stack and moved-proxy list for every shape in it, so that many objects
    /// leaving or coming back in one frame do not grow them. Called after shapes are added.
    /// </summary>
    public void Tree(World world)
    {
        int proxies = world.DynamicTree.Proxies.Count;
        if (unavailable || proxies <= reservedProxies && ReferenceEquals(treeWorld, world)) return;
        try
        {
            // A leaf and its parent are freed per removed shape.
            FreeNodes(world.DynamicTree).EnsureCapacity(2 * proxies);
            if (!ReferenceEquals(treeWorld, world))
            {
                movedProxies = Bag(world.DynamicTree, "movedProxies");
                treeWorld = world;
                reservedProxies = 0;
            }
            // Doubling, as the list itself grows: reflection runs only at a new high of shapes.
            int room = Math.Max(2 * reservedProxies, proxies);
            var (list, ensure) = movedProxies!.Value;
            ensure.Invoke(list, new object[] { room });
            reservedProxies = room;
        }
        catch (Exception e) when (e is MissingMemberException or InvalidCastException or TargetInvocationException)
        {
            Unavailable(e);
        }
    }

    private void Unavailable(Exception e)
    {
        unavailable = true;
        Log.Warning("PhysicsWorld: cannot reserve Jitter2 contact bookkeeping (" + e.Message + "); first contacts will allocate.");
    }
}
