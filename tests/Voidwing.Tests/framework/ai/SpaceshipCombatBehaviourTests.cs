/*
 * Checks when the combat behaviour switches between its attack and evade sub-behaviours, and when
 * it leaves control to the next behaviour in the pilot's list. Make wires it to scripted
 * behaviours that count their updates and drives, and can leave out one requirement. The tests
 * then step the host and read the combat state, the phase length, the counters and the selected
 * behaviour index.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using static Kelm.Corvane.SpaceshipCombatBehaviour;

namespace Voidwing.Tests.Framework.Ai;

public class SpaceshipCombatBehaviourTests
{
    /// <summary>
    /// Bundles what Make creates; the fields are filled during the rig's setup callback. Fallback
    /// stays null when Make is told to leave it out. Disposing this disposes the rig.
    /// </summary>
    private sealed class CombatRig : IDisposable
    {
        public BehaviourRig Rig = null!;
        public SpaceshipCombatBehaviour Combat = null!;
        public ScriptedBehaviour Attack = null!;
        public ScriptedBehaviour Evade = null!;
        public ScriptedBehaviour? Fallback;

        public HeadlessHost Host => Rig.Host;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Names the one requirement Make withholds. AttackIsItself assigns the combat behaviour as its
    /// own attack, which has to be refused at initialisation because updating it would call itself.
    /// </summary>
    public enum Missing { Nothing, Attack, Evade, Weapons, Target, TargetSelector, AttackIsItself }

    private static CombatRig Make(Missing missing = Missing.Nothing, float targetDistance = 500f, bool fallback = true,
        float attackTime = 2f, float evadeTime = 1f)
    {
        var c = new CombatRig();
        c.Rig = BehaviourRig.Make(pilot =>
        {
            c.Attack = pilot.CreateChild("Attack").AddComponent<ScriptedBehaviour>();
            c.Evade = pilot.CreateChild("Evade").AddComponent<ScriptedBehaviour>();
            c.Combat = pilot.CreateChild("Combat").AddComponent<SpaceshipCombatBehaviour>();
            if (missing != Missing.Attack) c.Combat.attackBehaviour = missing == Missing.AttackIsItself ? c.Combat : c.Attack;
            if (missing != Missing.Evade) c.Combat.evadeBehaviour = c.Evade;
            // Equal minimum and maximum leave one possible value for a drawn phase time, so the
            // tests can predict each switch.
            c.Combat.minAttackTime = c.Combat.maxAttackTime = attackTime;
            c.Combat.minEvadeTime = c.Combat.maxEvadeTime = evadeTime;
            // Combat goes first, so currentBehaviourIndex is 0 while it accepts and 1 when the
            // fallback takes over.
            var list = new List<AIVehicleBehaviour> { c.Combat };
            if (fallback)
            {
                c.Fallback = pilot.CreateChild("Patrol").AddComponent<ScriptedBehaviour>();
                list.Add(c.Fallback);
            }
            return list;
        }, weapons: missing != Missing.Weapons, targetPosition: new Vector3(0f, 0f, targetDistance));
        // Removed only after the rig is built, so the behaviour is already initialised and has to
        // decline during its updates instead.
        if (missing == Missing.TargetSelector) c.Rig.Ship.GetComponent<Kelm.Corvane.Weapons>()!.weaponsTargetSelector = null;
        if (missing != Missing.Target) c.Rig.Selector.selectedTarget = c.Rig.Target;
        return c;
    }

    [Theory]
    [InlineData(Missing.Nothing, true, true)]
    [InlineData(Missing.Attack, false, false)]
    [InlineData(Missing.Evade, false, false)]
    [InlineData(Missing.Weapons, false, false)]
    [InlineData(Missing.Target, true, false)]
    [InlineData(Missing.TargetSelector, true, false)]
    [InlineData(Missing.AttackIsItself, false, false)]
    public void Combat_needs_weapons_both_behaviours_and_a_selected_target_and_otherwise_falls_through(
        Missing missing, bool initialized, bool accepts)
    {
        using var c = Make(missing);
        c.Host.StepFrames(3);

        Assert.Equal(initialized, c.Combat.Initialized);
        Assert.Equal(accepts ? 0 : 1, c.Rig.Input.currentBehaviourIndex);
        // Three frames with combat declining drive the fallback three times, once per frame; if
        // combat accepts, it is not driven at all.
        Assert.Equal(accepts ? 0 : 3, c.Fallback!.driven);
        Assert.Equal(accepts ? VehicleBehaviourState.Started : VehicleBehaviourState.Stopped, c.Evade.State);
    }

    [Fact]
    public void Combat_opens_with_an_evade_phase_then_alternates_on_the_drawn_phase_times()
    {
        using var c = Make(attackTime: 2f, evadeTime: 1f);
        c.Host.StepFrame();

        // A fresh behaviour's attack phase has length 0, so the first update starts evading.
        Assert.Equal(CombatState.Evading, c.Combat.combatState);
        Assert.Equal(1f, c.Combat.currentCombatBehaviourPeriod);
        Assert.Equal(VehicleBehaviourState.Started, c.Evade.State);
        Assert.Equal(VehicleBehaviourState.Stopped, c.Attack.State);
        // The frame that switches phase only starts the evade; its first update comes on the next
        // frame.
        Assert.Equal(0, c.Evade.updates);

        c.Host.StepSeconds(0.9f);
        Assert.Equal(CombatState.Evading, c.Combat.combatState);
        Assert.True(c.Evade.driven > 40, $"evade driven {c.Evade.driven} times");
        Assert.Equal(0, c.Attack.updates);

        // This carries the clock past the one-second evade, to about 1.1 seconds.
        c.Host.StepSeconds(0.2f);
        Assert.Equal(CombatState.Attacking, c.Combat.combatState);
        Assert.Equal(2f, c.Combat.currentCombatBehaviourPeriod);
        Assert.Equal(VehicleBehaviourState.Stopped, c.Evade.State);
        int evadeUpdates = c.Evade.updates;

        // About 2.6 seconds in, the attack that began near 1.0 still has time left; the next 0.7
        // seconds take it past its end near 3.0.
        c.Host.StepSeconds(1.5f);
        Assert.Equal(CombatState.Attacking, c.Combat.combatState);
        Assert.True(c.Attack.driven > 60, $"attack driven {c.Attack.driven} times");
        Assert.Equal(evadeUpdates, c.Evade.updates);

        c.Host.StepSeconds(0.7f);
        Assert.Equal(CombatState.Evading, c.Combat.combatState);
        Assert.Equal(VehicleBehaviourState.Stopped, c.Attack.State);
    }

    [Theory]
    [InlineData(99f, false)]
    [InlineData(101f, true)]
    public void A_target_inside_the_engage_distance_breaks_every_attack_off_at_once(float distance, bool attacks)
    {
        // An attack time of 100 rules out a switch on time, so a return to evading must come from
        // the distance. The evade of 0.5 ends within the stepped second, giving the attack its
        // chance to start.
        using var c = Make(targetDistance: distance, attackTime: 100f, evadeTime: 0.5f);
        c.Host.StepSeconds(1f);

        Assert.Equal(attacks ? CombatState.Attacking : CombatState.Evading, c.Combat.combatState);
        // At 99 the attack is broken off before it drives the ship even once.
        Assert.Equal(attacks, c.Attack.driven > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_target_declines_and_only_a_winning_fallback_stops_the_sub_behaviours(bool fallback)
    {
        // The short evade puts combat into its attack well before 0.5 seconds, and the long attack
        // keeps it there for the rest of the test.
        using var c = Make(fallback: fallback, attackTime: 100f, evadeTime: 0.1f);
        c.Host.StepSeconds(0.5f);
        Assert.Equal(VehicleBehaviourState.Started, c.Attack.State);
        int attackUpdates = c.Attack.updates;

        c.Rig.Selector.selectedTarget = null;
        c.Host.StepFrames(2);

        Assert.Equal(attackUpdates, c.Attack.updates);
        // Without a fallback no other behaviour takes over and stops combat, so the attack stays
        // started although it receives no more updates.
        Assert.Equal(fallback ? VehicleBehaviourState.Stopped : VehicleBehaviourState.Started, c.Attack.State);
        // Its own declining update starts the combat behaviour again; its sub-behaviours stay as they were left.
        Assert.Equal(VehicleBehaviourState.Started, c.Combat.State);
        Assert.Equal(fallback ? 1 : 0, c.Rig.Input.currentBehaviourIndex);

        // The phase carries on across the stop: back in the attack, not a fresh evade.
        c.Rig.Selector.selectedTarget = c.Rig.Target;
        c.Host.StepFrames(2);
        Assert.Equal(CombatState.Attacking, c.Combat.combatState);
        Assert.True(c.Attack.updates > attackUpdates);
        // Combat regains control from the fallback as soon as it accepts again, because it comes
        // earlier in the list.
        Assert.Equal(0, c.Rig.Input.currentBehaviourIndex);
    }
}
