namespace Voidwing.Platform;

/// <summary>Identity defaults for the curve and gradient factors of renderers, and the guard for null assignments.</summary>
internal static class RendererCurves
{
    /// <summary>A curve that is 1 everywhere (a single key).</summary>
    public static AnimationCurve ConstantOne() => new(new Keyframe(0f, 1f));

    /// <summary>The curve, or a constant 1 curve with a warning when it is null.</summary>
    public static AnimationCurve OrConstantOne(AnimationCurve? curve, Renderer owner, string member)
    {
        if (curve != null) return curve;
        Log.Warning(owner.GetType().Name + " " + owner.Name + ": " + member + " set to null; using a constant 1 curve.");
        return ConstantOne();
    }

    /// <summary>The gradient, or a white opaque one with a warning when it is null.</summary>
    public static Gradient OrWhite(Gradient? gradient, Renderer owner, string member)
    {
        if (gradient != null) return gradient;
        Log.Warning(owner.GetType().Name + " " + owner.Name + ": " + member + " set to null; using white.");
        return new Gradient();
    }
}
