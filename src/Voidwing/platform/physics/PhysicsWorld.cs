using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// The physics simulation and its queries. Hits come nearest first. Each query has a form that fills a caller's
/// list (cleared first; no allocation once the list has grown) for per-frame use.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Layer mask of every layer.</summary>
    public const int AllLayers = ~0;

    internal PhysicsWorld(Engine engine)
    {
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether colliders on the two layers collide (both ways). All pairs collide by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide) { }

    public bool GetLayerCollision(int layerA, int layerB) => true;

    /// <summary>Closest hit along the ray within maxDistance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        return false;
    }

    /// <summary>All hits along the ray, nearest first, into results (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        results.Clear();
        return 0;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>All hits of a sphere swept along the ray, nearest first, into results (cleared first).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        results.Clear();
        return 0;
    }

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
    {
        results.Clear();
        return 0;
    }

    internal void Step(float dt)
    {
    }

    public void Dispose()
    {
    }
}
