namespace Kelm.Corvane;

/// <summary>One probe of the obstacle scan: the radius of the sphere swept ahead of the ship.</summary>
[Serializable]
public class ObstacleSphereCast
{
    public float radius = 20f;
}
