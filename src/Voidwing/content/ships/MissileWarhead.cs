using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The missile's warhead: the proximity fuse or a direct hit detonates it; at detonation the blast damages every
/// receiver inside the blast sphere once, and the hit scan stops so the blast cannot strike again. A fused blast
/// that reaches a receiver is reported as the missile's hit, as a direct hit is.
/// </summary>
public sealed class MissileWarhead : Component
{
    public Detonator? detonator;
    public HealthModifierAreaBased? blast;
    public CollisionScanner? scanner;
    public TargetProximityTrigger? fuse;
    public Projectile? projectile;

    private bool fusedBlast;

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

    protected override void OnEnable() => fusedBlast = false;

    private void OnFused()
    {
        fusedBlast = true;
        detonator?.Detonate();
    }

    private void OnDetonating()
    {
        scanner?.SetHitScanDisabled();
        bool fused = fusedBlast;
        fusedBlast = false;
        if (blast == null) return;
        Blasts++;
        blast.Trigger();
        if (fused && projectile != null && StruckReceiver() is { } receiver) projectile.onDamageReceiverHit.Invoke(projectile, receiver);
    }

    // A receiver of another ship the blast reached; a direct hit reports itself.
    private DamageReceiver? StruckReceiver()
    {
        var inRange = blast!.DamageReceiversInRange;
        for (int i = 0; i < inRange.Count; i++)
        {
            var receiver = inRange[i];
            if (receiver.IsAlive() && receiver.RootTransform != blast.rootTransform) return receiver;
        }
        return null;
    }
}
