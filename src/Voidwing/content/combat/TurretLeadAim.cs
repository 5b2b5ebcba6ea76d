using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Leads the shots of turrets that are turned by hand: after the frame's turning, each live turret's weapon is
/// aimed at the selected target's lead point when that lies within <see cref="leadAngle"/> of the barrels' line,
/// otherwise the barrels fire straight along it.
/// </summary>
public sealed class TurretLeadAim : Component
{
    public Weapons? weapons;

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float leadAngle = 14f;

    protected override void LateUpdate()
    {
        var w = weapons;
        if (w == null || w.IsDestroyed) return;
        var target = TurretTargets.LiveSelected(w);
        bool live = target != null;
        var turrets = w.Turrets;
        for (int i = 0; i < turrets.Count; i++)
        {
            var turret = turrets[i];
            if (!turret.IsAlive() || !turret.weapon.IsAlive() || !turret.GimbalController.IsAlive()) continue;
            var weapon = turret.weapon!;
            if (!live)
            {
                weapon.ClearAim();
                continue;
            }
            var aiming = turret.GimbalController!.AimingTransform;
            Vector3 from = aiming.Position;
            Vector3 lead = TargetLeader.GetLeadPosition(from, weapon.Speed, target!.Transform.Position, target.Velocity);
            if (VectorMath.IsFinite(lead) && VectorMath.Angle(aiming.Forward, lead - from) <= leadAngle) weapon.Aim(lead);
            else weapon.ClearAim();
        }
    }
}
