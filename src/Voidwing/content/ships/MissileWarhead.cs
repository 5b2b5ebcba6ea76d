using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The missile's warhead: the proximity fuse or a direct hit detonates it; at detonation the blast damages every
/// receiver inside the blast sphere once, and the hit scan stops so the blast cannot strike again.
/// </summary>
public sealed class MissileWarhead : Component
{
    public Detonator? detonator;
    public HealthModifierAreaBased? blast;
    public CollisionScanner? scanner;
    public TargetProximityTrigger? fuse;

    /// <summary>Times the blast went off since creation.</summary>
    public int Blasts { get; private set; }

    private readonly Action fused;
    private readonly Action detonating;

    public MissileWarhead()
    {
        fused = OnFused;
        detonating = OnDetonating;
    }

    public void SetDamage(float damage)
    {
        if (blast != null) blast.healthModifierSettings.defaultDamageValue = damage;
    }

    protected override void Awake()
    {
        fuse?.onTriggered.AddListener(fused);
        detonator?.onDetonating.AddListener(detonating);
    }

    protected override void OnDestroy()
    {
        fuse?.onTriggered.RemoveListener(fused);
        detonator?.onDetonating.RemoveListener(detonating);
    }

    private void OnFused() => detonator?.Detonate();

    private void OnDetonating()
    {
        scanner?.SetHitScanDisabled();
        if (blast == null) return;
        Blasts++;
        blast.Trigger();
    }
}
