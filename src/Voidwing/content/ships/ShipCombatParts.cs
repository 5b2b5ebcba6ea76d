using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// On the root of every armed ship: where its combat parts sit, for the HUD, the pilots and the tests. Filled by
/// <see cref="ArmedShip.Equip"/>; a ship without a shield or launcher leaves those empty.
/// </summary>
public sealed class ShipCombatParts : Component
{
    public Trackable? trackable;
    public Tracker? tracker;

    /// <summary>Picks the ship target the guns lead and the launcher locks on (the weapons' target selector).</summary>
    public TargetSelector? targetSelector;

    public Weapons? weapons;
    public Health? health;
    public Damageable? hull;
    public Damageable? shield;
    public KovEnergyShieldController? shieldEffects;
    public GunWeapon? guns;
    public List<ShipWeaponUnit> gunUnits = new();

    /// <summary>Gun heat: fills per shot, cools by itself; full means overheated for the cooldown pause.</summary>
    public ResourceContainer? gunHeat;

    public MissileWeapon? missiles;
    public ShipWeaponUnit? missileRail;

    /// <summary>Locks the missiles on the selected target (locking, locked).</summary>
    public TargetLocker? missileLocker;

    /// <summary>Missiles left; restocks slowly.</summary>
    public ResourceContainer? missileCount;

    /// <summary>Gun turrets that track and fire on their own, and their barrels.</summary>
    public List<GunTurret> turrets = new();
    public List<ShipWeaponUnit> turretUnits = new();

    /// <summary>The player's aim controller (the enemies aim through <see cref="GunAimAssist"/>).</summary>
    public AimController? aim;

    public ResourceContainer? boost;
    public Power? power;
    public TriggerablesManager? triggerables;
    public Vehicle? vehicle;
    public ShipDestruction? destruction;

    /// <summary>Bolts fired by all gun barrels since creation.</summary>
    public int GunShotsFired
    {
        get
        {
            int n = 0;
            for (int i = 0; i < gunUnits.Count; i++) n += gunUnits[i].ShotsFired;
            return n;
        }
    }
}
