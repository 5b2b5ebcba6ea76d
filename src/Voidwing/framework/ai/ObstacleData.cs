using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>One remembered obstacle: where it was hit, how it moves and the parts of its risk.</summary>
public class ObstacleData
{
    public bool hasRigidbody;
    public Rigidbody? rigidBody;
    public RaycastHit raycastHit;
    public float raycastHitTime;
    public Vector3 obstacleVelocity;
    public Vector3 currentPos;
    public Vector3 currentAvoidancePosition;
    public Vector3 currentAvoidanceDirection;
    public float directionalityFactor;
    public float timeToImpactFactor;
    public float proximityFactor;
    public float memoryFadeFactor;
    public float riskFactor;
    public float movingAwaySpeed;

    public ObstacleData(RaycastHit hit, float detectionTime, Rigidbody? rigidBody)
    {
        Set(hit, detectionTime, rigidBody);
    }

    /// <summary>Refills this record for a new detection (so records can be reused); the risk parts start at 0.</summary>
    public void Set(RaycastHit hit, float detectionTime, Rigidbody? body)
    {
        raycastHit = hit;
        raycastHitTime = detectionTime;
        currentPos = hit.Point;
        rigidBody = body;
        hasRigidbody = body != null;
        obstacleVelocity = body != null ? body.Velocity : Vector3.Zero;
        currentAvoidancePosition = Vector3.Zero;
        currentAvoidanceDirection = Vector3.Zero;
        directionalityFactor = 0f;
        timeToImpactFactor = 0f;
        proximityFactor = 0f;
        memoryFadeFactor = 0f;
        riskFactor = 0f;
        movingAwaySpeed = 0f;
    }
}
