using System.Numerics;
using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>A transform (a cockpit model, say) to re-parent, and where to, when one of the listed views is selected.</summary>
public class CameraViewParentingItem
{
    public Transform? m_Transform;
    public List<CameraView> cameraViews = new();
    public CameraViewParentType parentType = CameraViewParentType.Transform;
    public Transform? parentTransform;
    public bool setLocalPosition = true;
    public Vector3 localPosition = Vector3.Zero;
    public bool setLocalRotation = true;

    /// <summary>Local rotation in Euler degrees.</summary>
    public Vector3 localRotationEulerAngles = Vector3.Zero;

    public bool setLocalScale;
    public Vector3 localScale = Vector3.One;
}
