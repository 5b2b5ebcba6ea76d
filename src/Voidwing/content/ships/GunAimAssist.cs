using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Turns the guns onto their lead points when the selected target's lead lies within a small cone off the nose,
/// so a pilot who leads roughly hits a moving target; otherwise the guns point straight ahead.
/// </summary>
public sealed class GunAimAssist : Component
{
    public Weapons? weapons;

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float assistAngle = 6f;

    private bool aiming;

    protected override void LateUpdate()
    {
        if (weapons == null) return;
        var leads = weapons.LeadTargetPositions;
        var guns = weapons.gunWeapons;
        bool any = false;
        if (leads != null)
        {
            var forward = Transform.Forward;
            var position = Transform.Position;
            int count = Math.Min(guns.Count, leads.Length);
            for (int i = 0; i < count; i++)
            {
                var gun = guns[i];
                if (!gun.IsAlive()) continue;
                Vector3 lead = leads[i];
                if (VectorMath.Angle(forward, lead - position) <= assistAngle)
                {
                    gun.Aim(lead);
                    any = true;
                }
                else gun.ClearAim();
            }
        }
        if (any) aiming = true;
        else if (aiming)
        {
            aiming = false;
            for (int i = 0; i < guns.Count; i++)
                if (guns[i].IsAlive()) guns[i].ClearAim();
        }
    }
}
