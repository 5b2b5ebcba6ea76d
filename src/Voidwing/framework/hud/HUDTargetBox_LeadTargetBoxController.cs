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
        if (box!.RectTransform.RootCanvas != null)
        {
            UpdateLineOnCanvas();
            return;
        }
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

    /// <summary>
    /// A screen canvas lays elements out by anchored position, so the line is laid out the same way: from the box
    /// centre (the marker's parent origin) to the marker, turned about the view axis. A line under the marker image
    /// hides with it and is placed back from the marker.
    /// </summary>
    private void UpdateLineOnCanvas()
    {
        var boxRect = box!.RectTransform;
        var lineRect = line!.RectTransform;
        Vector2 a = boxRect.AnchoredPosition;
        bool underMarker = line.Transform.Parent == box.Transform;
        lineRect.AnchoredPosition = underMarker ? -a * 0.5f : a * 0.5f;
        float length = a.Length();
        lineRect.Transform.LocalRotation = length < 0.0001f
            ? Quaternion.Identity
            : QuaternionMath.AngleAxis(MathF.Atan2(a.Y, a.X) * Mathx.Rad2Deg, Vector3.UnitZ);
        lineRect.SizeDelta = new Vector2(length, lineRect.SizeDelta.Y);
    }

    public virtual void Activate() => SetBoxActive(true);

    public virtual void Deactivate() => SetBoxActive(false);

    private void SetBoxActive(bool active)
    {
        if (box.IsAlive() && box!.SceneObject.ActiveSelf != active) box.SceneObject.SetActive(active);
    }
}
