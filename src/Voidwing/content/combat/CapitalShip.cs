using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>The capital-ship parts of a ship built by <see cref="CapitalShipTemplate"/>: its kind, its turrets and their armour.</summary>
public sealed class CapitalShip : Component
{
    public CapitalShipKind kind;
    public ShipCombatParts? parts;
    public readonly List<GunTurret> turrets = new();

    /// <summary>The armour of each turret, in turret order.</summary>
    public readonly List<Damageable> turretArmour = new();

    /// <summary>Turrets whose armour still holds.</summary>
    public int LiveTurrets
    {
        get
        {
            int n = 0;
            for (int i = 0; i < turretArmour.Count; i++)
                if (!turretArmour[i].Destroyed) n++;
            return n;
        }
    }

    /// <summary>Bolts fired by every turret since creation.</summary>
    public int TurretShotsFired
    {
        get
        {
            int n = 0;
            for (int t = 0; t < turrets.Count; t++)
            {
                var weapon = turrets[t].weapon;
                if (weapon == null) continue;
                for (int u = 0; u < weapon.weaponUnits.Count; u++)
                    if (weapon.weaponUnits[u] is ShipWeaponUnit unit) n += unit.ShotsFired;
            }
            return n;
        }
    }
}
