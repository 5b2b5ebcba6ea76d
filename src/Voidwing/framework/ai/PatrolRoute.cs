using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A loop of waypoints for patrolling ships.</summary>
public class PatrolRoute : Component
{
    public List<Transform> waypoints = new();

    public List<Transform> Waypoints => waypoints;
}
