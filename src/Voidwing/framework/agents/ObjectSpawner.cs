using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Instantiates copies of a list of templates at a spawn point, optionally parented to it.</summary>
public class ObjectSpawner : Component
{
    public bool spawnOnEnable = true;

    /// <summary>Reserved; not consulted: copies are always instantiated.</summary>
    public bool usePoolManager;

    public List<Template?> objectsToSpawn = new();

    /// <summary>Where copies appear; the spawner's own transform when not set.</summary>
    public Transform? spawnTransform;

    /// <summary>Make each copy a child of the spawn point, keeping its world placement.</summary>
    public bool parentToSpawnTransform;

    public Transform SpawnTransform => spawnTransform.IsAlive() ? spawnTransform! : Transform;

    public override void Reset()
    {
        spawnTransform = Transform;
    }

    protected override void OnEnable()
    {
        if (spawnOnEnable) SpawnAll();
    }

    /// <summary>One copy of every template, in list order.</summary>
    public virtual void SpawnAll()
    {
        for (int i = 0; i < objectsToSpawn.Count; i++) SpawnObject(objectsToSpawn[i]);
    }

    /// <summary>One copy of the template at the index; an index outside the list is ignored.</summary>
    public virtual void SpawnByIndex(int index)
    {
        if (index >= 0 && index < objectsToSpawn.Count) SpawnObject(objectsToSpawn[index]);
    }

    /// <summary>A copy at the spawn point's position and rotation; none for an empty entry.</summary>
    public virtual SceneObject? SpawnObject(Template? template)
    {
        if (template == null) return null;
        var point = SpawnTransform;
        var copy = Instantiate(template, point.Position, point.Rotation);
        if (parentToSpawnTransform) copy.Transform.SetParent(point, true);
        return copy;
    }
}
