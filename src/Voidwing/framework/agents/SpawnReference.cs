using System.Diagnostics.CodeAnalysis;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// What a spawner brings in: either a component already in the scene, used as it is, or a template whose copy
/// carries the component on its root. Assign either one directly; the conversion picks the kind.
/// </summary>
public sealed class SpawnReference<T> where T : Component
{
    public SpawnReference(Template template)
    {
        Template = template;
    }

    public SpawnReference(T sceneComponent)
    {
        SceneComponent = sceneComponent;
    }

    /// <summary>The template copied, or null when a scene component is referenced.</summary>
    public Template? Template { get; }

    /// <summary>The scene component used itself, or null when a template is referenced.</summary>
    public T? SceneComponent { get; }

    /// <summary>The referenced name, for log lines.</summary>
    public string Name => Template?.Name ?? SceneComponent?.Name ?? "";

    [return: NotNullIfNotNull(nameof(template))]
    public static implicit operator SpawnReference<T>?(Template? template) => template == null ? null : new SpawnReference<T>(template);

    [return: NotNullIfNotNull(nameof(sceneComponent))]
    public static implicit operator SpawnReference<T>?(T? sceneComponent) => sceneComponent == null ? null : new SpawnReference<T>(sceneComponent);

    /// <summary>
    /// The component to use: with <paramref name="instantiate"/> a copy of the template made by
    /// <paramref name="copy"/>, otherwise the scene component itself. A live scene component cannot be copied, so
    /// it is used itself with a warning; a template without <paramref name="instantiate"/> gives nothing, with a
    /// warning. <paramref name="owner"/> names the asking component in the log.
    /// </summary>
    public T? Resolve(bool instantiate, Func<Template, SceneObject> copy, string owner)
    {
        if (Template != null)
        {
            if (!instantiate)
            {
                Log.Warning(owner + ": " + Template.Name + " is a template but is not to be instantiated; nothing is used.");
                return null;
            }
            var root = copy(Template);
            var component = root.GetComponent<T>();
            if (component == null) Log.Warning(owner + ": the template " + Template.Name + " has no " + typeof(T).Name + " on its root.");
            return component;
        }
        if (!SceneComponent.IsAlive()) return null;
        if (instantiate) Log.Warning(owner + ": " + SceneComponent!.Name + " is already in the scene and cannot be copied; it is used itself.");
        return SceneComponent;
    }
}
