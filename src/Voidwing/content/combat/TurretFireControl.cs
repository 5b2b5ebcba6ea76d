using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Fire control of the player's capital ship: every frame each live turret turns toward the weapons' selected
/// target and fires while it bears within <see cref="firingAngle"/> and the target is within <see cref="range"/>.
/// The player flies the ship; the turrets fight on their own.
/// </summary>
public sealed class TurretFireControl : Component
{
    public Weapons? weapons;
    public float firingAngle = 6f;
    public float range = 650f;

    protected override void Update()
    {
        var w = weapons;
        if (w == null || w.IsDestroyed) return;
        var target = TurretTargets.LiveSelected(w);
        bool live = target != null;
        var turrets = w.Turrets;
        for (int i = 0; i < turrets.Count; i++)
        {
            var turret = turrets[i];
            if (!turret.IsAlive() || !turret.weapon.IsAlive()) continue;
            var trigger = turret.weapon!.Triggerable;
            bool fire = false;
            if (live && turret.GimbalController.IsAlive())
            {
                Vector3 position = target!.Transform.Position;
                turret.GimbalController!.TrackPosition(position, out float angle, false);
                fire = angle < firingAngle && Vector3.Distance(position, turret.Transform.Position) < range;
            }
            if (trigger == null || trigger.IsDestroyed) continue;
            if (fire && !trigger.Triggering) trigger.StartTriggering();
            else if (!fire && trigger.Triggering) trigger.StopTriggering();
        }
    }
}
