using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// Re-tints a group of effect renderers to one hue and saturation while each keeps its own brightness and alpha;
/// the group alpha scales every renderer's alpha. Materials are written only when the tint, the group alpha or the
/// renderer list changes.
/// </summary>
public class EffectsColorManager : Component
{
    public Color effectsColor = Color.White;
    public string colorID = Material.ColorName;
    /// <summary>Each renderer always keeps its own alpha; kept for scene content.</summary>
    public bool preserveIndividualAlpha = true;
    public float startingGroupAlpha = 1f;
    public float groupAlpha;
    public List<Renderer?> effectsRenderers = new();
    /// <summary>Each renderer's colour as first found, by index (white for an empty entry).</summary>
    public List<Color> effectsOriginalColors = new();

    // Which renderer each original colour was read from, so late or replaced entries are captured.
    private readonly List<Renderer?> capturedFrom = new();
    private Color appliedColor;
    private float appliedAlpha;
    private string? appliedColorID;
    private bool applied;

    protected override void Awake()
    {
        groupAlpha = startingGroupAlpha;
        CaptureOriginalColors();
        ApplyAll();
    }

    protected override void Update()
    {
        bool listChanged = CaptureOriginalColors();
        if (listChanged || !applied || appliedColor != effectsColor || appliedAlpha != groupAlpha
            || !ReferenceEquals(appliedColorID, colorID))
        {
            ApplyAll();
        }
    }

    /// <summary>Sets the alpha multiplier of the group; applied on the next frame.</summary>
    public virtual void SetAlpha(float alpha) => groupAlpha = alpha;

    /// <summary>Writes the tinted colour of one renderer from its original colour.</summary>
    protected virtual void UpdateRenderer(Renderer renderer, Color originalColor, Color targetColor, float alpha)
        => renderer.Material.SetColor(colorID, EffectColorHsv.Retint(originalColor, targetColor, alpha));

    /// <summary>Reads the original colour of entries not seen before; true when anything was read or dropped.</summary>
    private bool CaptureOriginalColors()
    {
        bool changed = false;
        int count = effectsRenderers.Count;
        if (capturedFrom.Count > count)
        {
            capturedFrom.RemoveRange(count, capturedFrom.Count - count);
            if (effectsOriginalColors.Count > count) effectsOriginalColors.RemoveRange(count, effectsOriginalColors.Count - count);
            changed = true;
        }
        for (int i = 0; i < count; i++)
        {
            var renderer = Live(effectsRenderers[i]);
            if (i < capturedFrom.Count && ReferenceEquals(capturedFrom[i], renderer)) continue;
            Color original = renderer == null ? Color.White : renderer.Material.GetColor(colorID);
            if (i < capturedFrom.Count) capturedFrom[i] = renderer;
            else capturedFrom.Add(renderer);
            if (i < effectsOriginalColors.Count) effectsOriginalColors[i] = original;
            else effectsOriginalColors.Add(original);
            changed = true;
        }
        return changed;
    }

    private void ApplyAll()
    {
        int count = Math.Min(effectsRenderers.Count, effectsOriginalColors.Count);
        for (int i = 0; i < count; i++)
        {
            var renderer = Live(effectsRenderers[i]);
            if (renderer != null) UpdateRenderer(renderer, effectsOriginalColors[i], effectsColor, groupAlpha);
        }
        appliedColor = effectsColor;
        appliedAlpha = groupAlpha;
        appliedColorID = colorID;
        applied = true;
    }

    private static Renderer? Live(Renderer? renderer) => renderer == null || renderer.IsDestroyed ? null : renderer;
}
