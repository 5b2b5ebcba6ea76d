using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The expanding shell of a blast: each time its object is enabled the shell grows from <see cref="startRadius"/> to
/// <see cref="endRadius"/> over <see cref="duration"/> seconds, fast at first, while its glow and rim fade out.
/// Writes its renderer's own material; hides the renderer once the wave has passed.
/// </summary>
public sealed class Shockwave : Component
{
    public MeshRenderer? shell;
    public float startRadius = 1f;
    public float endRadius = 30f;
    public float duration = 0.6f;

    /// <summary>Rim opacity at the start; it fades with the glow. The shell mesh is a unit sphere.</summary>
    public float rimOpacity = 1f;

    private float started;
    private Material? material;

    /// <summary>0 when the wave starts, 1 once it has passed.</summary>
    public float Progress => duration <= 0f ? 1f : Mathx.Clamp01((Time.Time - started) / duration);

    protected override void OnEnable()
    {
        started = Time.Time;
        if (shell != null) shell.Enabled = true;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (shell == null || shell.IsDestroyed || !shell.Enabled) return;
        material ??= shell.Material;
        float t = Progress;
        // Ease out: the front slows as it spreads.
        float spread = 1f - (1f - t) * (1f - t);
        shell.Transform.LocalScale = new Vector3(Mathx.Lerp(startRadius, endRadius, spread));
        float fade = (1f - t) * (1f - t);
        material.SetColor(Material.TintColorName, Color.White.WithAlpha(fade));
        material.SetFloat(Material.RimOpacityName, rimOpacity * fade);
        if (t >= 1f) shell.Enabled = false;
    }
}
