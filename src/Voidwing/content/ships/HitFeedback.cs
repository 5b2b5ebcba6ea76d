using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Answers hits on one damageable: a pooled spark (with its sound) at the hit point and, on the player's ship, a
/// short camera shake fed to the rumble manager frame by frame.
/// </summary>
public sealed class HitFeedback : Component
{
    public Damageable? damageable;
    public Template? spark;

    /// <summary>Shake level per point of damage; 0 for no shake.</summary>
    public float shakePerDamage;

    public float maxShake = 0.6f;

    /// <summary>Shake level lost per second.</summary>
    public float shakeDecay = 3f;

    public float shakeLevel;

    private readonly Action<float, Vector3, HealthModifierType?, Transform?> damaged;

    public HitFeedback() => damaged = OnDamaged;

    protected override void Awake() => damageable?.onDamaged.AddListener(damaged);

    protected override void OnDestroy() => damageable?.onDamaged.RemoveListener(damaged);

    private void OnDamaged(float amount, Vector3 point, HealthModifierType? type, Transform? source)
    {
        if (spark != null && SceneObject.Scene != null) PoolRelease.Spawn(Engine, spark, true, point, Transform.Rotation);
        if (shakePerDamage > 0f) shakeLevel = MathF.Min(maxShake, shakeLevel + amount * shakePerDamage);
    }

    protected override void Update()
    {
        if (shakeLevel <= 0f) return;
        RumbleManager.Instance?.AddSingleFrameRumble(shakeLevel);
        shakeLevel = MathF.Max(0f, shakeLevel - shakeDecay * Time.DeltaTime);
    }
}
