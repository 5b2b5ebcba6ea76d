using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A reusable object tree ("prefab"): a name and a builder that makes a fresh detached tree.
/// Templates are compared by identity. <see cref="Prototype"/> is one built copy, never placed in a scene,
/// for inspecting a template's components.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;
    private SceneObject? prototype;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A detached copy for inspection; built once on first use. Never instantiate from it.</summary>
    public SceneObject Prototype => prototype ??= BuildTree();

    public T? GetPrototypeComponent<T>() where T : class => Prototype.GetComponent<T>();

    /// <summary>Builds a fresh detached tree.</summary>
    public SceneObject BuildTree()
    {
        var root = build();
        root.SourceTemplate = this;
        return root;
    }

    /// <summary>Instantiates under a parent (or as a root of the active scene) with the template's own local placement.</summary>
    public SceneObject Instantiate(Engine engine, Transform? parent = null)
    {
        var root = BuildTree();
        root.Name += "(Clone)";
        Place(engine, root, parent);
        return root;
    }

    /// <summary>Instantiates at a world position and rotation, under a parent or as a root of the active scene.</summary>
    public SceneObject Instantiate(Engine engine, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = BuildTree();
        root.Name += "(Clone)";
        root.Transform.SetPositionAndRotation(position, rotation);
        if (parent != null)
        {
            root.Transform.SetParent(parent, true);
            return root;
        }
        Place(engine, root, null);
        return root;
    }

    private static void Place(Engine engine, SceneObject root, Transform? parent)
    {
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
            return;
        }
        var scene = engine.Scenes.ActiveScene ?? engine.Scenes.Persistent;
        scene.Add(root);
    }

    public override string ToString() => "Template(" + Name + ")";
}
