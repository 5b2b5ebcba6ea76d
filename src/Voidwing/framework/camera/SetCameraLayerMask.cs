using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Sets a camera's culling mask from layer names at creation: replaces it, adds the layers or removes them.
/// Names that name no layer are reported and ignored.
/// </summary>
public class SetCameraLayerMask : Component
{
    public enum LayerMaskSettingMode
    {
        Overwrite = 0,
        Include = 1,
        Exclude = 2,
    }

    public Camera? m_Camera;
    public LayerMaskSettingMode settingMode = LayerMaskSettingMode.Overwrite;
    public List<string> layerNames = new();

    public override void Reset()
    {
        m_Camera = GetComponent<Camera>();
    }

    protected override void Awake()
    {
        m_Camera ??= GetComponent<Camera>();
        var table = Kelm.CameraSystem.LayerNames.Of(Engine);
        int bits = 0;
        foreach (var name in layerNames)
        {
            int layer = table.NameToLayer(name);
            if (layer < 0)
            {
                Log.Error("Cannot add layer '" + name + "' to the camera culling mask because it doesn't exist. Please add this layer to your project before running the scene.");
                continue;
            }
            bits |= 1 << layer;
        }
        var camera = m_Camera;
        if (camera == null || camera.IsDestroyed) return;
        camera.CullingMask = settingMode switch
        {
            LayerMaskSettingMode.Overwrite => bits,
            LayerMaskSettingMode.Include => camera.CullingMask | bits,
            _ => camera.CullingMask & ~bits,
        };
    }
}
