using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// A barrel or launch rail of an armed ship. Projectile templates are shared by many ships, so the unit hands its
/// own figures to every shot it launches: damage, and for bolts speed and lifetime (the lifetime scaled by the
/// range upgrade). It also flashes its muzzle, plays its shot sound and tells a launched missile its team.
/// </summary>
public sealed class ShipWeaponUnit : PoweredProjectileLauncher
{
    /// <summary>Damage of one shot.</summary>
    public float damage = 10f;

    /// <summary>Bolt speed; 0 keeps the template's (missiles fly on their engines).</summary>
    public float shotSpeed;

    /// <summary>Bolt lifetime before the range scale; 0 keeps the template's.</summary>
    public float shotLifetime;

    /// <summary>Multiplies the bolt lifetime, and so the range.</summary>
    public float rangeScale = 1f;

    /// <summary>Take the range scale from the shop's range upgrade at each shot instead (the player's guns).</summary>
    public bool followRangeUpgrade;

    public float RangeScale => followRangeUpgrade ? PlayerUpgrades.RangeScale : rangeScale;

    /// <summary>Team handed to a launched missile's trackable.</summary>
    public Team? team;

    public FlashController? muzzleFlash;
    public AudioSource? shotAudio;
    public AudioClip? shotClip;
    public float shotVolume = 0.6f;

    public override float Speed => shotSpeed > 0f ? shotSpeed : base.Speed;

    public override float Range => shotSpeed > 0f && shotLifetime > 0f ? shotSpeed * shotLifetime * RangeScale : base.Range;

    public override float Damage(HealthType? healthType) => damage;

    /// <summary>Shots launched since creation.</summary>
    public int ShotsFired { get; private set; }

    private readonly Action<Projectile> launched;

    public ShipWeaponUnit() => launched = OnLaunched;

    protected override void Awake()
    {
        base.Awake();
        onProjectileLaunched.AddListener(launched);
    }

    protected override void OnDestroy() => onProjectileLaunched.RemoveListener(launched);

    private void OnLaunched(Projectile projectile)
    {
        ShotsFired++;
        if (shotSpeed > 0f) projectile.speed = shotSpeed;
        if (shotLifetime > 0f) projectile.lifetime = shotLifetime * RangeScale;
        if (projectile.GetComponent<MissileWarhead>() is { } warhead) warhead.SetDamage(damage);
        else projectile.healthModifier.defaultDamageValue = damage;
        if (team != null && projectile.GetComponent<Trackable>() is { } trackable) trackable.team = team;
        muzzleFlash?.Flash();
        if (shotAudio != null && shotClip != null) shotAudio.PlayOneShot(shotClip, shotVolume);
    }
}
