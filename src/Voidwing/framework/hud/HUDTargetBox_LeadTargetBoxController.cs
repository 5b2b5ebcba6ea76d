using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A lead-target marker with the line that joins it to its target box.</summary>
public class HUDTargetBox_LeadTargetBoxController : Component
{
    public Image? box;
    public Image? line;

    public Image? Box => box;

    public Image? Line => line;

    public virtual void UpdateLeadTargetBox()
    {
        if (!box.IsAlive() || !line.IsAlive()) return;
        var boxTransform = box!.Transform;
        var lineTransform = line!.Transform;
        lineTransform.LocalPosition = boxTransform.LocalPosition * 0.5f;
        Vector3 parentPosition = boxTransform.Parent != null ? boxTransform.Parent.Position : Vector3.Zero;
        Vector3 v = boxTransform.Position - parentPosition;
        Quaternion look = v.Length() < 0.0001f ? Quaternion.Identity : QuaternionMath.LookRotation(v, Vector3.UnitY, lineTransform.Rotation);
        lineTransform.Rotation = look * QuaternionMath.AngleAxis(90f, Vector3.UnitY);
        var rect = line.RectTransform;
        rect.SizeDelta = new Vector2(2f * lineTransform.LocalPosition.Length(), rect.SizeDelta.Y);
    }

    public virtual void Activate() => SetBoxActive(true);

    public virtual void Deactivate() => SetBoxActive(false);

    private void SetBoxActive(bool active)
    {
        if (box.IsAlive() && box!.SceneObject.ActiveSelf != active) box.SceneObject.SetActive(active);
    }
}
