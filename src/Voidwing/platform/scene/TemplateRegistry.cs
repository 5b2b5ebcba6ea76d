namespace Voidwing.Platform;

/// <summary>Templates loadable by name, as packaged resources are (for example "Obk/Projectile").</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Register(string name, Template template) => templates[name] = template;

    /// <summary>The template registered under the name, or null.</summary>
    public Template? Load(string name) => templates.TryGetValue(name, out var t) ? t : null;

    public bool Contains(string name) => templates.ContainsKey(name);
}
