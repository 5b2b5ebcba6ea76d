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

    /// <summary>Needs the vehicle's weapons and both sub-behaviours (other than itself), which it hands the vehicle.</summary>
    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        weapons = v!.GetComponentInChildren<Weapons>();
        if (weapons == null) return false;
        if (!IsUsable(attackBehaviour) || !IsUsable(evadeBehaviour)) return false;
        attackBehaviour!.SetVehicle(v);
        evadeBehaviour!.SetVehicle(v);
        return true;
    }

    public override void SetVehicle(Vehicle? v)
    {
        base.SetVehicle(v);
        if (v != null) return;
        weapons = null;
        if (IsUsable(attackBehaviour)) attackBehaviour!.SetVehicle(null);
        if (IsUsable(evadeBehaviour)) evadeBehaviour!.SetVehicle(null);
    }

    public override void StopBehaviour()
    {
        base.StopBehaviour();
        if (IsUsable(attackBehaviour)) attackBehaviour!.StopBehaviour();
        if (IsUsable(evadeBehaviour)) evadeBehaviour!.StopBehaviour();
    }

    public virtual void StartAttack()
    {
        if (IsUsable(evadeBehaviour)) evadeBehaviour!.StopBehaviour();
        if (IsUsable(attackBehaviour)) attackBehaviour!.StartBehaviour();
        combatState = CombatState.Attacking;
        var engine = Engine;
        combatBehaviourStartTime = engine.Time.Time;
        currentCombatBehaviourPeriod = engine.Random.Range(minAttackTime, maxAttackTime);
    }

    public virtual void StartEvade()
    {
        if (IsUsable(evadeBehaviour)) evadeBehaviour!.StartBehaviour();
        if (IsUsable(attackBehaviour)) attackBehaviour!.StopBehaviour();
        combatState = CombatState.Evading;
        var engine = Engine;
        combatBehaviourStartTime = engine.Time.Time;
        currentCombatBehaviourPeriod = engine.Random.Range(minEvadeTime, maxEvadeTime);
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
            else if (IsUsable(attackBehaviour)) attackBehaviour!.BehaviourUpdate();
        }
        else
        {
            if (elapsed > currentCombatBehaviourPeriod) StartAttack();
            else if (IsUsable(evadeBehaviour)) evadeBehaviour!.BehaviourUpdate();
        }
        return true;
    }

    // A sub-behaviour that is this behaviour would recurse without end.
    private bool IsUsable(AISpaceshipBehaviour? behaviour) => behaviour.IsAlive() && !ReferenceEquals(behaviour, this);
}
