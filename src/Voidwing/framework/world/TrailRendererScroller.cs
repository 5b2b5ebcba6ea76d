using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>Scrolls a trail's texture along its length with the speed of a rigid body.</summary>
public class TrailRendererScroller : Component
{
    public Rigidbody? m_Rigidbody;
    public TrailRenderer? trailRenderer;
    public string textureKey = Material.MainTextureName;
    /// <summary>Kept for scene content; the scrolling does not use it.</summary>
    public float scrollSpeedX = -5f;
    /// <summary>Kept for scene content; the scrolling does not use it.</summary>
    public float tiling = 0.005f;

    public Rigidbody? Rigidbody
    {
        get => m_Rigidbody;
        set => m_Rigidbody = value;
    }

    /// <summary>Authoring defaults: the first body under the parent's root and the trail on this object.</summary>
    public override void Reset()
    {
        var parent = Transform.Parent;
        m_Rigidbody = parent?.Root.SceneObject.GetComponentInChildren<Rigidbody>(true);
        trailRenderer = GetComponent<TrailRenderer>();
    }

    protected override void Update()
    {
        if (m_Rigidbody == null || m_Rigidbody.IsDestroyed || trailRenderer == null || trailRenderer.IsDestroyed) return;
        var material = trailRenderer.Material;
        float speed = m_Rigidbody.Velocity.Length();
        float scale = material.GetTextureScale(textureKey).X;
        // Adding zero turns a negative zero into zero.
        float x = (-(speed * scale * Time.Time) % 1f) + 0f;
        material.SetTextureOffset(textureKey, new Vector2(x, 0f));
    }
}
