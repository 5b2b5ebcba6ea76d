using Kelm.Corvane;

namespace Kelm.CameraSystem;

/// <summary>A binding that jumps the camera straight to one kind of view.</summary>
public class CameraViewInput
{
    public CameraView view;

    public CustomInput input;

    public CameraViewInput(CameraView view, CustomInput input)
    {
        this.view = view;
        this.input = input;
    }
}
