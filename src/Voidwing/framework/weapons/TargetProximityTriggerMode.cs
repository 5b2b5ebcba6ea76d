namespace Kelm.Corvane;

/// <summary>When a proximity trigger fires once the target's body has entered its collider.</summary>
public enum TargetProximityTriggerMode
{
    OnTargetInRange = 0,
    OnDistanceIncrease = 1,
}
