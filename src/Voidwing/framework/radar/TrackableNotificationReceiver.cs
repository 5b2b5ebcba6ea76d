/*
 * Sorts tracking calls by their agent: a player's raises the player event, a hostile agent's the
 * enemy event, and any other agent's, or null, neither.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>On a tracked object: turns tracking news into player and enemy events.</summary>
public class TrackableNotificationReceiver : Component
{
    public Trackable? trackable;

    public GameEvent onPlayerStartedTracking = new();
    public GameEvent onPlayerStoppedTracking = new();
    public GameEvent onEnemyStartedTracking = new();
    public GameEvent onEnemyStoppedTracking = new();

    public override void Reset()
    {
        trackable = GetComponent<Trackable>();
    }

    public virtual void OnStartedTracking(GameAgent? agent)
    {
        if (agent == null) return;
        // The player test comes first, so a player on a hostile team raises only the player event.
        if (agent.IsPlayer) onPlayerStartedTracking.Invoke();
        else if (IsEnemy(agent)) onEnemyStartedTracking.Invoke();
    }

    public virtual void OnStoppedTracking(GameAgent? agent)
    {
        if (agent == null) return;
        if (agent.IsPlayer) onPlayerStoppedTracking.Invoke();
        else if (IsEnemy(agent)) onEnemyStoppedTracking.Invoke();
    }

    private bool IsEnemy(GameAgent agent)
    {
        var team = trackable.IsAlive() ? trackable!.Team : null;
        // Hostility is one-way: only the tracked object's own team list counts, and a missing team
        // on either side means not an enemy.
        return team != null && agent.Team != null && team.HostileTeams.Contains(agent.Team);
    }
}
