using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A fighter's combat: while its weapons have a selected target it alternates between an attack and an evade
/// behaviour, each phase lasting a random time; a target closer than <see cref="minEngageDistance"/> breaks the
/// attack off at once. Without a target it declines. Phase timers survive stopping and restarting.
/// </summary>
public class SpaceshipCombatBehaviour : AISpaceshipBehaviour
{
    public enum CombatState
    {
        Attacking = 0,
        Evading = 1,
    }

    public AISpaceshipBehaviour? attackBehaviour;
    public float minEngageDistance = 100f;
    public float minAttackTime = 10f;
    public float maxAttackTime = 20f;
    public AISpaceshipBehaviour? evadeBehaviour;
    public float minEvadeTime = 5f;
    public float maxEvadeTime = 10f;
    public float combatBehaviourStartTime;
    public float currentCombatBehaviourPeriod;
    public CombatState combatState = CombatState.Attacking;
    public Weapons? weapons;

    /// <summary>Needs the vehicle's weapons and both sub-behaviours, which it hands the vehicle.</summary>
    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        weapons = v!.GetComponentInChildren<Weapons>();
        if (weapons == null) return false;
        if (!attackBehaviour.IsAlive() || !evadeBehaviour.IsAlive()) return false;
        attackBehaviour!.SetVehicle(v);
        evadeBehaviour!.SetVehicle(v);
        return true;
    }

    public override void SetVehicle(Vehicle? v)
    {
        base.SetVehicle(v);
        if (v != null) return;
        weapons = null;
        if (attackBehaviour.IsAlive()) attackBehaviour!.SetVehicle(null);
        if (evadeBehaviour.IsAlive()) evadeBehaviour!.SetVehicle(null);
    }

    public override void StopBehaviour()
    {
        base.StopBehaviour();
        if (attackBehaviour.IsAlive()) attackBehaviour!.StopBehaviour();
        if (evadeBehaviour.IsAlive()) evadeBehaviour!.StopBehaviour();
    }

    public virtual void StartAttack()
    {
        if (evadeBehaviour.IsAlive()) evadeBehaviour!.StopBehaviour();
        if (attackBehaviour.IsAlive()) attackBehaviour!.StartBehaviour();
        combatState = CombatState.Attacking;
        combatBehaviourStartTime = Time.Time;
        currentCombatBehaviourPeriod = Engine.Random.Range(minAttackTime, maxAttackTime);
    }

    public virtual void StartEvade()
    {
        if (evadeBehaviour.IsAlive()) evadeBehaviour!.StartBehaviour();
        if (attackBehaviour.IsAlive()) attackBehaviour!.StopBehaviour();
        combatState = CombatState.Evading;
        combatBehaviourStartTime = Time.Time;
        currentCombatBehaviourPeriod = Engine.Random.Range(minEvadeTime, maxEvadeTime);
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        if (!weapons.IsAlive() || !vehicle.IsAlive()) return false;
        var selector = weapons!.WeaponsTargetSelector;
        if (!selector.IsAlive()) return false;
        var target = selector!.SelectedTarget;
        if (!target.IsAlive()) return false;

        float elapsed = Time.Time - combatBehaviourStartTime;
        if (combatState == CombatState.Attacking)
        {
            if (elapsed > currentCombatBehaviourPeriod) StartEvade();
            else if (Vector3.Distance(vehicle!.Transform.Position, target!.Transform.Position) < minEngageDistance) StartEvade();
            else if (attackBehaviour.IsAlive()) attackBehaviour!.BehaviourUpdate();
        }
        else
        {
            if (elapsed > currentCombatBehaviourPeriod) StartAttack();
            else if (evadeBehaviour.IsAlive()) evadeBehaviour!.BehaviourUpdate();
        }
        return true;
    }
}
