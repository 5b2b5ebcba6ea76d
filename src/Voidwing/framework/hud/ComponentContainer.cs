/*
 * Pools widgets so that a HUD can ask for a varying number each frame without rebuilding them. A
 * round is Begin, one GetNextAvailable per widget, then Finish: Begin rewinds the index, each
 * request advances it and creates a widget only when the list is too short, and Finish deactivates
 * those past the index. Finish keeps the surplus widgets in the list for later rounds.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Frame-to-frame reuse list of widgets made from one template: handed out in order, the rest deactivated.</summary>
public class ComponentContainer<T> : ComponentContainerParent where T : Component
{
    /// <summary>A widget made so far and its scene object.</summary>
    public class CachedComponent
    {
        public T? component;
        public SceneObject sceneObject;

        public CachedComponent(SceneObject sceneObject)
        {
            this.sceneObject = sceneObject;
            // Null when the object has no T; GetNextAvailable then returns null even though the
            // slot counts as used.
            component = sceneObject.GetComponent<T>();
        }
    }

    public Template? template;
    /// <summary>
    /// Index of the last widget handed out in this round; -1 means none, and after three requests
    /// it is 2.
    /// </summary>
    public int lastUsedIndex = -1;
    public List<CachedComponent>? cachedComponents;

    public ComponentContainer()
    {
    }

    public ComponentContainer(Template? template) => this.template = template;

    public virtual void Begin()
    {
        cachedComponents ??= new List<CachedComponent>();
        lastUsedIndex = -1;
    }

    public virtual T? GetNextAvailable(Transform? parent)
    {
        cachedComponents ??= new List<CachedComponent>();
        lastUsedIndex++;
        while (cachedComponents.Count < lastUsedIndex + 1)
        {
            if (CreateNew(parent) == null)
            {
                // Takes back the advance, so the index does not point past the widgets that exist.
                lastUsedIndex--;
                return null;
            }
        }
        // Parent matters only at creation; a reused widget stays where it was attached.
        var cached = cachedComponents[lastUsedIndex];
        if (!cached.sceneObject.ActiveSelf) cached.sceneObject.SetActive(true);
        return cached.component;
    }

    public virtual void Finish()
    {
        if (cachedComponents == null) return;
        for (int i = lastUsedIndex + 1; i < cachedComponents.Count; i++)
        {
            var obj = cachedComponents[i].sceneObject;
            if (obj.ActiveSelf) obj.SetActive(false);
        }
    }

    /// <summary>Makes one widget under parent and appends it; none without a template or engine.</summary>
    public virtual CachedComponent? CreateNew(Transform? parent)
    {
        if (template == null) return null;
        var engine = parent?.SceneObject.Scene?.Engine;
        if (engine == null) return null;
        var obj = engine.Instantiate(template, parent);
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        var cached = new CachedComponent(obj);
        // The list must already exist, which Begin and GetNextAvailable both ensure.
        cachedComponents!.Add(cached);
        return cached;
    }
}
