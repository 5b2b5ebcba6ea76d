using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Enemy ships by kind: a rigid body, a hull collider, engines, triggerables, a trackable of the enemy team and hull health.</summary>
public static class EnemyShipTemplate
{
    public const string TemplatePrefix = "Enemies/";

    public static Template Create(LevelAssets assets, CombatAssets combat, EnemyKind kind)
        => new(TemplatePrefix + kind, () => Build(assets, combat, kind));

    public static SceneObject Build(LevelAssets assets, CombatAssets combat, EnemyKind kind)
    {
        var root = new SceneObject(kind.ToString());
        var body = root.AddComponent<Rigidbody>();
        root.AddComponent<SphereCollider>().Radius = 3.5f;

        var engines = root.AddComponent<VehicleEngines3D>();
        engines.m_rigidbody = body;
        engines.Reset();

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.label = kind.ToString();
        root.AddComponent<TriggerablesManager>();

        var trackable = root.AddComponent<Trackable>();
        trackable.label = kind.ToString();
        trackable.team = combat.EnemyTeam;
        trackable.trackableType = combat.ShipType;
        trackable.m_Rigidbody = body;

        var hull = root.AddComponent<Damageable>();
        hull.healthType = combat.Hull;
        hull.onDestroyed.AddListener(vehicle.Destroy);

        MeshRenderer.AddTo(root.CreateChild("Model"), assets.FighterMesh, assets.FighterMaterial);
        root.Transform.LocalScale = Vector3.One;
        return root;
    }
}
