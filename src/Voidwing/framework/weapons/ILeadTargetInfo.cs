using Voidwing.Platform;
using System.Numerics;

namespace Kelm.Corvane;

/// <summary>The target a vehicle's guns aim at and one lead point per gun, for displays.</summary>
public interface ILeadTargetInfo
{
    /// <summary>The target's transform; none when there is no target.</summary>
    Transform? Target { get; }

    /// <summary>World lead points, one per gun; none when there is no target.</summary>
    Vector3[]? LeadTargetPositions { get; }
}
