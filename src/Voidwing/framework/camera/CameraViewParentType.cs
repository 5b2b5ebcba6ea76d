namespace Kelm.CameraSystem;

/// <summary>Where a camera view parenting item puts its transform.</summary>
public enum CameraViewParentType
{
    /// <summary>Under the item's parent transform.</summary>
    Transform = 0,

    /// <summary>Under the rig's main camera.</summary>
    Camera = 1,

    /// <summary>At the root of the scene.</summary>
    None = 2,
}
