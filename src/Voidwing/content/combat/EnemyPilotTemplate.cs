using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Computer pilots by enemy kind: an agent of the enemy team with a behaviour selector.</summary>
public static class EnemyPilotTemplate
{
    public const string TemplatePrefix = "Pilots/";

    public static Template Create(CombatAssets combat, EnemyKind kind)
        => new(TemplatePrefix + kind, () => Build(combat, kind));

    public static SceneObject Build(CombatAssets combat, EnemyKind kind)
    {
        var root = new SceneObject(kind + "Pilot");
        var agent = root.AddComponent<GameAgent>();
        agent.label = kind + " pilot";
        agent.isPlayer = false;
        agent.team = combat.EnemyTeam;
        root.CreateChild("Behaviours").AddComponent<BehaviourSelector>();
        return root;
    }
}
