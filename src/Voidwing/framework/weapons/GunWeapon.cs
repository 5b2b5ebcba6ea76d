using System.Numerics;

namespace Kelm.Corvane;

/// <summary>A weapon of unguided shots that can tell where to aim to hit a moving target.</summary>
public class GunWeapon : Weapon
{
    /// <summary>
    /// Where to aim so a shot meets the target: the target position itself when it is beyond range or the shots are
    /// instant, otherwise the intercept point for the weapon's shot speed.
    /// </summary>
    public virtual Vector3 GetLeadTargetPosition(Vector3 targetPosition, Vector3 targetVelocity)
    {
        Vector3 position = Transform.Position;
        if (Vector3.Distance(position, targetPosition) > Range) return targetPosition;
        float speed = Speed;
        if (float.IsPositiveInfinity(speed)) return targetPosition;
        return TargetLeader.GetLeadPosition(position, speed, targetPosition, targetVelocity);
    }
}
