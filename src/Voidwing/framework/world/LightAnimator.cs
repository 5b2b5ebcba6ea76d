using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// Plays a light's intensity along a curve each time its object is enabled, then holds the curve's end value.
/// A length of zero or less is complete at once.
/// </summary>
public class LightAnimator : Component
{
    public Light? m_Light;
    public float maxIntensity = 1f;
    public float animationLength = 1f;
    public AnimationCurve intensityCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public float startTime;
    public bool animationStarted;

    protected override void OnEnable()
    {
        startTime = Time.Time;
        animationStarted = true;
    }

    protected override void Update()
    {
        if (!animationStarted || m_Light == null || m_Light.IsDestroyed) return;
        float a = animationLength <= Mathx.Epsilon ? float.PositiveInfinity : (Time.Time - startTime) / animationLength;
        float curve;
        if (a > 1f)
        {
            curve = intensityCurve?.Evaluate(1f) ?? 0f;
            animationStarted = false;
        }
        else
        {
            curve = intensityCurve?.Evaluate(a) ?? 0f;
        }
        m_Light.Intensity = curve * maxIntensity;
    }
}
