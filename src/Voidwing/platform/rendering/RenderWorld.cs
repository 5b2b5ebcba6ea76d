namespace Voidwing.Platform;

/// <summary>
/// What the backend draws for one engine: the enabled renderers, lights, cameras and star fields (each registers
/// itself while enabled), and the scene-wide ambient light. Reach it with <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld
{
    private readonly ComponentSet<Renderer> renderers = new();
    private readonly ComponentSet<Light> lights = new();
    private readonly ComponentSet<Camera> cameras = new();
    private readonly ComponentSet<StarField> starFields = new();

    /// <summary>Light added to every lit surface regardless of direction.</summary>
    public Color AmbientColor { get; set; } = new(0.16f, 0.18f, 0.24f, 1f);

    public IReadOnlyList<Renderer> Renderers => renderers.Items;

    public IReadOnlyList<Light> Lights => lights.Items;

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<StarField> StarFields => starFields.Items;

    public static RenderWorld Of(Engine engine)
    {
        var world = engine.Services.Get<RenderWorld>();
        if (world == null)
        {
            world = new RenderWorld();
            engine.Services.Set(world);
        }
        return world;
    }

    internal void Add(Renderer r) => renderers.Add(r);

    internal void Remove(Renderer r) => renderers.Remove(r);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(StarField s) => starFields.Add(s);

    internal void Remove(StarField s) => starFields.Remove(s);
}
