/*
 * Reports how many slots collections have allocated, as a map from owner and field name to
 * capacity, so that two snapshots can be compared. Read covers a Jitter2 world, and ReadObject the
 * fields of any single object. Both rely on Capacity to recognise a collection and give its size.
 * Much of this goes through non-public members found by name, so a renamed field in Jitter2 shows
 * up here as a null reference at run time.
 */
using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Voidwing.Bench;

/// <summary>
/// Capacities of Jitter2's growable collections (world, broad phase, islands, bodies) by owner, read through
/// reflection, so a step that allocated can be matched to the collection that grew.
/// </summary>
public static class JitterCapacities
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>
    /// Capacities under the same key are summed, so the body and island entries are totals: three
    /// bodies with 4 contact slots each give 12. A change in such an entry tells that some body's
    /// set changed size, not which one.
    /// </summary>
    public static Dictionary<string, long> Read(World world)
    {
        var result = new Dictionary<string, long>();
        AddFields(result, "World.", world);
        AddFields(result, "DynamicTree.", world.DynamicTree);
        var pairs = typeof(DynamicTree).GetField("potentialPairs", Fields)!.GetValue(world.DynamicTree)!;
        AddFields(result, "PairHashSet.", pairs);
        // These fields are static, hence GetValue(null); the type is fetched by name from the
        // assembly that holds World.
        foreach (var f in typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")!.GetFields(BindingFlags.Static | BindingFlags.NonPublic))
            Add(result, "IslandHelper." + f.Name, f.GetValue(null));
        Add(result, "DynamicTree._stack", typeof(DynamicTree).GetField("_stack", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null));
        var internalContacts = typeof(RigidBody).GetField("InternalContacts", Fields)!;
        var internalConnections = typeof(RigidBody).GetField("InternalConnections", Fields)!;
        var internalShapes = typeof(RigidBody).GetField("InternalShapes", Fields)!;
        foreach (var body in world.RigidBodies)
        {
            Add(result, "RigidBody.InternalContacts", internalContacts.GetValue(body));
            Add(result, "RigidBody.InternalConnections", internalConnections.GetValue(body));
            Add(result, "RigidBody.InternalShapes", internalShapes.GetValue(body));
        }
        var islands = (IEnumerable)typeof(World).GetField("islands", Fields)!.GetValue(world)!;
        var islandPool = (IEnumerable)typeof(World).GetField("islandPool", Fields)!.GetValue(world)!;
        var bodies = typeof(Island).GetField("InternalBodies", Fields)!;
        foreach (var island in islands) Add(result, "Island.InternalBodies", bodies.GetValue(island));
        foreach (var island in islandPool) Add(result, "Island.InternalBodies", bodies.GetValue(island));
        return result;
    }

    /// <summary>Capacities of the collection fields of an object, its base types' included.</summary>
    public static Dictionary<string, long> ReadObject(object owner)
    {
        var result = new Dictionary<string, long>();
        for (var type = owner.GetType(); type != null; type = type.BaseType)
        {
            // GetFields does not return the private fields of base types, so each level is asked
            // for its own fields only, which also lists each field once.
            foreach (var f in type.GetFields(Fields | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var value = f.GetValue(owner);
                if (value is string) continue;
                long capacity = Capacity(value);
                if (capacity >= 0) result[type.Name + "." + f.Name] = capacity;
            }
        }
        return result;
    }

    private static void AddFields(Dictionary<string, long> result, string prefix, object owner)
    {
        foreach (var f in owner.GetType().GetFields(Fields))
        {
            if (f.FieldType.IsValueType) continue;
            var value = f.GetValue(owner);
            if (value == null) continue;
            if (value.GetType().Name.StartsWith("ShardedDictionary"))
            {
                // The capacity of a sharded dictionary is the sum over its inner dictionaries,
                // which Add builds up under one key.
                var shards = (Array)value.GetType().GetField("dictionaries", Fields)!.GetValue(value)!;
                foreach (var shard in shards) Add(result, prefix + f.Name, shard);
                continue;
            }
            if (value.GetType().Name.StartsWith("ThreadLocal"))
            {
                // Value gives the calling thread's instance, so collections belonging to other
                // threads are not counted.
                var inner = value.GetType().GetProperty("Value")!.GetValue(value);
                Add(result, prefix + f.Name, inner);
                continue;
            }
            Add(result, prefix + f.Name, value);
        }
    }

    private static void Add(Dictionary<string, long> result, string name, object? collection)
    {
        long capacity = Capacity(collection);
        // Fields that hold no collection come back as -1 and get no entry.
        if (capacity < 0) return;
        result[name] = result.TryGetValue(name, out long c) ? c + capacity : capacity;
    }

    /// <summary>Slots allocated by a collection, or -1 for something that is not one.</summary>
    public static long Capacity(object? o)
    {
        if (o == null) return -1;
        if (o is Array a) return a.Length;
        var type = o.GetType();
        var ensure = type.GetMethod("EnsureCapacity", new[] { typeof(int) });
        // Asking for room for 0 items never grows the collection and returns its present capacity.
        // This covers Dictionary and HashSet, whose slot count is otherwise hard to reach.
        if (ensure != null && ensure.ReturnType == typeof(int)) return (int)ensure.Invoke(o, new object[] { 0 })!;
        var capacity = type.GetProperty("Capacity");
        if (capacity != null && capacity.PropertyType == typeof(int)) return (int)capacity.GetValue(o)!;
        // Last resort for types with neither member: the length of the first of these fields that
        // exists and holds an array.
        foreach (var name in new[] { "_array", "array", "elements", "_nodes", "Slots" })
        {
            var f = type.GetField(name, Fields);
            if (f?.GetValue(o) is Array inner) return inner.Length;
        }
        return -1;
    }
}
