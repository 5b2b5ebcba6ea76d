using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Makes shield hits visible on an additive bubble: the strongest hit slot of the shield's effects lights the
/// bubble's tint, in the colour of that hit. Kept faint so the ripple at the hit point stands out.
/// </summary>
public sealed class ShieldGlow : Component
{
    public EnergyShieldController? shield;

    public float restingAlpha;

    /// <summary>Alpha added per unit of hit strength (the slot colour's magnitude).</summary>
    public float alphaPerStrength = 0.12f;

    public float maxAlpha = 0.3f;

    protected override void LateUpdate()
    {
        var renderer = shield?.energyShieldMeshRenderer;
        if (shield == null || renderer == null) return;
        var slots = shield.effectInstances;
        float strongest = 0f;
        Color color = Color.White;
        for (int i = 0; i < slots.Length; i++)
        {
            float m = EnergyShieldController.Magnitude(slots[i].color);
            if (m <= strongest) continue;
            strongest = m;
            color = slots[i].color;
        }
        float alpha = Mathx.Clamp(restingAlpha + strongest * alphaPerStrength, 0f, maxAlpha);
        var tint = strongest > 0f ? (color * (1f / strongest)).WithAlpha(alpha) : Color.White.WithAlpha(alpha);
        renderer.Material.SetColor(Material.TintColorName, tint);
    }
}
