using Voidwing.Platform;

/// <summary>When disabled, reveals the second child of the first child of the "LevelManager" object, if all exist.</summary>
public class ExplosionController : Component
{
    public const string LevelManagerName = "LevelManager";

    protected override void OnDisable()
    {
        var manager = Engine.Scenes.Find(LevelManagerName);
        if (manager == null || manager.IsDestroyed || manager.Transform.ChildCount < 1) return;
        var first = manager.Transform.GetChild(0);
        if (first.ChildCount < 2) return;
        var target = first.GetChild(1).SceneObject;
        if (!target.IsDestroyed) target.SetActive(true);
    }
}
