using System.Numerics;
using Jitter2;

namespace Voidwing.Platform;

/// <summary>
/// The physics simulation (Jitter2) and its queries. Hits come nearest first. Each query has a form that fills a
/// caller's list (cleared first; no allocation once the list has grown) for per-frame use.
/// <para>
/// Bodies follow the components: a <see cref="Rigidbody"/> or <see cref="Collider"/> enabled in a loaded scene joins
/// the simulation, and leaves it when disabled or destroyed. Changes are applied in one batch before each step and
/// before each query, so queries see objects where their transforms put them, including moves made this frame.
/// Each step: queued forces and moves, the simulation, transforms written back, then contact calls on the main thread.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Layer mask of every layer.</summary>
    public const int AllLayers = ~0;

    private readonly LayerMatrix layers = new();
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private bool deterministic;

    internal PhysicsWorld(Engine engine)
    {
        Engine = engine;
        Registry = new BodyRegistry(this);
        Contacts = new ContactTracker(this);
        Queries = new PhysicsQueries(Registry);
    }

    internal Engine Engine { get; }

    internal BodyRegistry Registry { get; }

    internal ContactTracker Contacts { get; }

    internal PhysicsQueries Queries { get; }

    internal LayerMatrix Layers => layers;

    /// <summary>The Jitter2 world, created with the first body.</summary>
    internal World? World => world;

    internal bool IsDisposed { get; private set; }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Log.Warning("PhysicsWorld: ignoring non-finite gravity " + value + ".");
                return;
            }
            gravity = value;
            if (world != null) world.Gravity = value.ToJ();
        }
    }

    /// <summary>Solve in a fixed order so that equal runs give bit-identical results (slower; used by tests).</summary>
    public bool Deterministic
    {
        get => deterministic;
        set
        {
            deterministic = value;
            if (world != null) world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    /// <summary>Step on worker threads. Off by default; contact calls are delivered on the main thread either way.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies in the simulation (dynamic, kinematic and static) after the last synchronisation.</summary>
    public int BodyCount => Registry.BodyCount;

    /// <summary>Applies pending component and transform changes now (queries and steps do this themselves).</summary>
    public void SyncTransforms() => Registry.Sync();

    /// <summary>Whether colliders on the two layers collide (both ways). All pairs collide by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (!LayerMatrix.IsValid(layerA) || !LayerMatrix.IsValid(layerB))
        {
            Log.Error("PhysicsWorld.SetLayerCollision: layers must be 0 to 31, got " + layerA + " and " + layerB + ".");
            return;
        }
        layers.Set(layerA, layerB, collide);
    }

    public bool GetLayerCollision(int layerA, int layerB)
        => LayerMatrix.IsValid(layerA) && LayerMatrix.IsValid(layerB) && layers.Collide(layerA, layerB);

    /// <summary>Closest hit along the ray within maxDistance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var w = PrepareQuery();
        if (w == null)
        {
            hit = default;
            return false;
        }
        return Queries.Raycast(w, origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>All hits along the ray, nearest first, into results (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Queries.RaycastAll(PrepareQuery(), origin, direction, results, maxDistance, layerMask, triggers);

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>All hits of a sphere swept along the ray, nearest first, into results (cleared first).
    /// Colliders the sphere overlaps at the start are hits at distance 0.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Queries.SphereCastAll(PrepareQuery(), origin, radius, direction, results, maxDistance, layerMask, triggers);

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var list = new List<RaycastHit>();
        SphereCastAll(origin, radius, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Colliders overlapping the sphere into results (cleared first). Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Queries.OverlapSphere(PrepareQuery(), center, radius, results, layerMask, triggers);

    public Collider[] OverlapSphere(Vector3 center, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    private World? PrepareQuery()
    {
        Registry.Sync();
        return world;
    }

    internal World EnsureWorld()
    {
        if (world != null) return world;
        world = new World
        {
            Gravity = gravity.ToJ(),
            SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        var filter = new ContactFilter(layers, Contacts, Registry, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        return world;
    }

    internal void Step(float dt)
    {
        if (IsDisposed || !(dt > 0f)) return;
        Registry.Sync();
        var w = world;
        if (w == null) return;
        Contacts.BeginStep();
        Registry.PrepareStep(dt);
        Contacts.DetectKinematicTriggers(w, layers);
        w.Step(dt, MultiThreaded);
        Registry.FinishKinematicMoves();
        Registry.WriteBack();
        Contacts.AfterStep(w);
        Contacts.Dispatch();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Registry.Clear();
        Contacts.Clear();
        world?.Dispose();
        world = null;
    }
}
