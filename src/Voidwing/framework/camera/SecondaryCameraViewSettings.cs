namespace Kelm.CameraSystem;

/// <summary>How a secondary camera behaves in one kind of view.</summary>
public class SecondaryCameraViewSettings
{
    public CameraView? view;

    /// <summary>Copy the main camera's field of view while this view is current.</summary>
    public bool copyFieldOfView;
}
