/*
 * Fits one hologram at a time into a parent transform, tints its materials, and turns it every
 * late update so it mirrors a target's attitude. SetHologram lets go of the previous hologram,
 * then parents, scales and colours the new one; SetColor can be called again later to retint it.
 * The orientation step reads the hologram field that SetHologram stores, and does nothing while
 * that field, or the target, is missing.
 */
using Kelm.Effects;
using System.Numerics;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows a hologram sized to fit, coloured, and turned to show a target's attitude as seen from a reference.</summary>
public class HUDHologramController : HUDComponent
{
    public Transform? hologramParent;
    public UIColorManager? colorManager;
    public bool updateOrientation = true;
    public Transform? orientationTarget;
    public Transform? orientationReference;
    public float hologramSize = 0.3f;
    public float outlineSaturationCoefficient = 0.5f;
    public bool setHologramColor = true;
    public Color defaultColor = Color.White;
    public Text? label;
    public float labelSaturationCoefficient = 0.5f;
    public Hologram? hologram;

    public override void Reset()
    {
        hologramParent = Transform;
        orientationReference = Transform;
    }

    /// <summary>Hides the shown hologram (destroying it when it was not pooled) and shows the given one.</summary>
    public virtual void SetHologram(Hologram? newHologram)
    {
        if (hologram != null)
        {
            if (!hologram.IsDestroyed) PoolRelease.Release(hologram.SceneObject);
            hologram = null;
        }
        if (newHologram == null) return;
        var parent = hologramParent ?? Transform;
        var t = newHologram.Transform;
        t.SetParent(parent, false);
        newHologram.SceneObject.Layer = parent.SceneObject.Layer;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        var e = newHologram.Bounds.Extents;
        float mean = (e.X + e.Y + e.Z) / 3f;
        // Treats the extents as half sizes, so the average full dimension becomes hologramSize:
        // extents (1, 2, 3) give a mean of 2 and a scale of 0.3 / 4 = 0.075. Empty bounds keep
        // scale 1 instead of dividing by zero.
        float s = mean > 0f ? hologramSize / (2f * mean) : 1f;
        t.LocalScale = new Vector3(s, s, s);
        foreach (var material in newHologram.Materials) material.SetFloat("_Scale", s);
        // Must be stored before SetColor, which returns early while the field is null.
        hologram = newHologram;
        SetColor(defaultColor);
    }

    public virtual void SetColor(Color c)
    {
        if (!setHologramColor || hologram == null) return;
        EffectColorHsv.ToHsv(c, out float h, out float sat, out float v);
        var outline = EffectColorHsv.FromHsv(h, sat * outlineSaturationCoefficient, v).WithAlpha(c.A);
        foreach (var material in hologram.Materials)
        {
            material.SetColor("_RimColor", c);
            material.SetColor("_OutlineColor", outline);
        }
        colorManager?.SetColor(c);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        AfterFrameUpdates();
    }

    /// <summary>Turns the hologram to the target's attitude relative to the line of sight from the reference.</summary>
    protected virtual void AfterFrameUpdates()
    {
        if (hologram == null || hologram.IsDestroyed || orientationTarget == null) return;
        var reference = orientationReference ?? Transform;
        var f = VectorMath.Normalize(orientationTarget.Position - reference.Position);
        // A target at the reference position has no line of sight, so the last rotation is kept.
        if (f == Vector3.Zero) return;
        var q = QuaternionMath.LookRotation(f, reference.Up, Quaternion.Identity);
        // Removing the line-of-sight rotation leaves only the target's own attitude: a target
        // facing straight along the line of sight, with matching up, gives the identity.
        hologram.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(q) * orientationTarget.Rotation);
    }
}
