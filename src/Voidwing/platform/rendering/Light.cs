namespace Voidwing.Platform;

/// <summary>
/// A light. The first enabled directional light shines along its object's forward axis; point lights fall off to
/// nothing at <see cref="Range"/>. The backend uses one directional light and the point lights nearest the camera.
/// </summary>
public sealed class Light : Component
{
    public const int MaxPointLights = 8;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}
