using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// Fades the alpha of a group of effect materials along a curve over one short flash. The colour channels of each
/// material are kept; a period of zero or less ends the flash at once at the curve's end value.
/// </summary>
public class FlashController : Component
{
    public float flashPeriod = 0.1f;
    public AnimationCurve alphaOverLifetimeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public float flashStartTime;
    public float curveLocation;
    public float flashLevel;
    public bool flashStarted;
    public List<Renderer?> vfxRenderers = new();
    /// <summary>The renderers' own material instances, by renderer index (null for an empty entry).</summary>
    public List<Material?> vfxMaterials = new();
    public string colorPropertyName = Material.TintColorName;

    public GameEvent onFlash = new();

    protected override void Awake()
    {
        foreach (var renderer in vfxRenderers)
            vfxMaterials.Add(renderer == null || renderer.IsDestroyed ? null : renderer.Material);
        flashStartTime = -flashPeriod;
        SetLevel(0f);
    }

    protected override void Update()
    {
        if (!flashStarted) return;
        float t;
        if (flashPeriod <= Mathx.Epsilon)
        {
            t = 1f;
            flashStarted = false;
        }
        else
        {
            t = (Time.Time - flashStartTime) / flashPeriod;
            if (t > 1f)
            {
                t = 1f;
                flashStarted = false;
            }
        }
        curveLocation = t;
        SetLevel(alphaOverLifetimeCurve?.Evaluate(t) ?? 0f);
    }

    /// <summary>Starts a flash from the beginning of the curve.</summary>
    public virtual void Flash()
    {
        flashStarted = true;
        flashStartTime = Time.Time;
        onFlash.Invoke();
    }

    /// <summary>Writes the level as the alpha of every material at once; the stored level is clamped to [0, 1].</summary>
    public virtual void SetLevel(float newLevel)
    {
        flashLevel = Mathx.Clamp01(newLevel);
        for (int i = 0; i < vfxMaterials.Count; i++)
        {
            var material = vfxMaterials[i];
            if (material == null) continue;
            material.SetColor(colorPropertyName, material.GetColor(colorPropertyName).WithAlpha(newLevel));
        }
    }
}
