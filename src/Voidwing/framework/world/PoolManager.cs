using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Pooling;

/// <summary>
/// The scene's registry of object pools: finds the pool for a template (by the template's name, so templates
/// that share a name share the first one's pool) or makes one, named template name + "Pool", under itself.
/// </summary>
[ExecutionOrder(-900)]
public class PoolManager : Component
{
    public static PoolManager? Instance => Singleton<PoolManager>.Instance;

    /// <summary>Every pool known to the manager, in order of registration.</summary>
    public readonly List<ObjectPool> objectPools = new();

    private readonly Dictionary<string, ObjectPool> poolsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, ObjectPool> poolsByTemplate = new();
    private readonly HashSet<Template> reportedSharedNames = new();
    private bool lookupsStale = true;
    private int indexedPoolCount;
    private bool isInstance;

    public IReadOnlyList<ObjectPool> ObjectPools => objectPools;

    protected override void Awake()
    {
        isInstance = Singleton<PoolManager>.TryRegister(this);
        if (!isInstance)
        {
            Enabled = false;
            Engine.Destroy(SceneObject);
        }
        foreach (var pool in Engine.Scenes.FindComponents<ObjectPool>()) Adopt(pool);
    }

    /// <summary>An active copy of the template from its pool (made on first use). Null without a template.</summary>
    public virtual SceneObject? Get(Template? template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (template == null)
        {
            Log.Error("PoolManager.Get was given no template.");
            return null;
        }
        var pool = PoolByName(template.Name);
        if (pool != null && pool.Template != template && reportedSharedNames.Add(template))
        {
            Log.Warning("Template \"" + template.Name + "\" shares its name with the template of pool \"" + pool.Name + "\"; that pool's copies are used.");
        }
        return (pool ?? GetObjectPool(template)).Get(position, rotation, parent);
    }

    /// <summary>An active copy of the template registered under the name; logs an error and returns null when there is none.</summary>
    public virtual SceneObject? Get(string name, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var pool = PoolByName(name);
        if (pool != null) return pool.Get(position, rotation, parent);
        var loaded = name == null ? null : Engine.Templates.Load(name);
        if (loaded == null)
        {
            Log.Error("No prefab with name " + name + " found in Resources folder, cannot create pool!");
            return null;
        }
        return GetObjectPool(loaded).Get(position, rotation, parent);
    }

    /// <summary>The pool of exactly this template, made under the manager when there is none.</summary>
    public virtual ObjectPool GetObjectPool(Template template)
    {
        RefreshLookups();
        if (poolsByTemplate.TryGetValue(template, out var existing) && IsUsable(existing)) return existing;
        var obj = new SceneObject(template.Name + "Pool");
        var pool = obj.AddComponent<ObjectPool>();
        pool.Template = template;
        Adopt(pool);
        obj.Transform.SetParent(Transform, true);
        return pool;
    }

    internal void OnPoolTemplateChanged() => lookupsStale = true;

    private void Adopt(ObjectPool pool)
    {
        if (objectPools.Contains(pool)) return;
        objectPools.Add(pool);
        if (isInstance) pool.Manager = this;
        var template = pool.Template;
        if (template == null) return;
        foreach (var other in objectPools)
        {
            var otherTemplate = other.Template;
            if (other != pool && otherTemplate != null && otherTemplate != template && otherTemplate.Name == template.Name)
            {
                Log.Warning("Pools \"" + other.Name + "\" and \"" + pool.Name + "\" have different templates named \"" + template.Name + "\"; requests for either get copies from \"" + other.Name + "\".");
                break;
            }
        }
        lookupsStale = true;
    }

    private ObjectPool? PoolByName(string? name)
    {
        if (name == null) return null;
        RefreshLookups();
        if (!poolsByName.TryGetValue(name, out var pool)) return null;
        if (IsUsable(pool)) return pool;
        lookupsStale = true;
        RefreshLookups();
        return poolsByName.TryGetValue(name, out pool) ? pool : null;
    }

    // First pool in registration order wins for each name and each template; pools without a template or
    // whose object is gone are skipped.
    private void RefreshLookups()
    {
        if (!lookupsStale && indexedPoolCount == objectPools.Count) return;
        lookupsStale = false;
        indexedPoolCount = objectPools.Count;
        poolsByName.Clear();
        poolsByTemplate.Clear();
        foreach (var pool in objectPools)
        {
            if (!IsUsable(pool)) continue;
            var template = pool.Template!;
            poolsByName.TryAdd(template.Name, pool);
            poolsByTemplate.TryAdd(template, pool);
        }
    }

    private static bool IsUsable(ObjectPool pool) => !pool.IsDestroyed && !pool.SceneObject.IsDestroyed && pool.Template != null;
}
