using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Creates one copy of a template under itself at creation. The respawn timing fields are kept for content but not used.</summary>
public class Respawner : Component
{
    public float respawnTime = 5f;
    public Template? template;
    public SceneObject? createdSceneObject;
    public bool respawning;
    public float respawnWaitStartTime;

    protected override void Awake()
    {
        if (template == null) return;
        createdSceneObject = Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
    }
}
