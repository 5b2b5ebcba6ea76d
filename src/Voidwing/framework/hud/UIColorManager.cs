/*
 * Applies one colour to three widget lists while letting each widget keep chosen parts of its
 * starting look. Awake records the starting colours in lists parallel to the widget lists, and
 * SetColor pairs the two by index and blends them. The records are not updated by SetColor, so
 * repeated recolouring does not drift.
 */
using Kelm.Effects;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Recolours a widget's images, texts and renderers, optionally keeping each one's alpha, saturation or value.</summary>
public class UIColorManager : Component
{
    public bool preserveAlpha = true;
    public bool preserveSaturation;
    public bool preserveLightness;
    public List<Image> images = new();
    public List<KovText> texts = new();
    public List<Renderer> renderers = new();
    public List<ColorParameters> imageColorParameters = new();
    public List<ColorParameters> textColorParameters = new();
    public List<ColorParameters> rendererColorParameters = new();

    /// <summary>
    /// Marks lastColor as set; without it, a first call with the default Color value would be taken
    /// for a repeat and skipped.
    /// </summary>
    private bool hasLastColor;
    private Color lastColor;

    protected override void Awake()
    {
        // Entries left in the lists would shift the index pairing with the widgets.
        imageColorParameters.Clear();
        textColorParameters.Clear();
        rendererColorParameters.Clear();
        // A missing image still gets a white record, so with a gap at index 1 the image at index 2
        // keeps record 2.
        foreach (var i in images) imageColorParameters.Add(new ColorParameters(i.IsAlive() ? i.Color : Color.White));
        foreach (var t in texts) textColorParameters.Add(new ColorParameters(t.IsAlive() ? t.Color : Color.White));
        foreach (var r in renderers) rendererColorParameters.Add(new ColorParameters(r.IsAlive() ? r.Material.Color : Color.White));
    }

    public virtual void SetColor(Color c)
    {
        // Writing the same colour again would only force redraws.
        if (hasLastColor && lastColor == c) return;
        hasLastColor = true;
        lastColor = c;
        EffectColorHsv.ToHsv(c, out float h, out float s, out float v);
        // The second bound skips widgets added after Awake, which have no record.
        for (int i = 0; i < images.Count && i < imageColorParameters.Count; i++)
        {
            if (images[i].IsAlive()) images[i].Color = Blend(h, s, v, c.A, imageColorParameters[i]);
        }
        for (int i = 0; i < texts.Count && i < textColorParameters.Count; i++)
        {
            if (texts[i].IsAlive()) texts[i].Color = Blend(h, s, v, c.A, textColorParameters[i]);
        }
        for (int i = 0; i < renderers.Count && i < rendererColorParameters.Count; i++)
        {
            if (renderers[i].IsAlive()) renderers[i].Material.Color = Blend(h, s, v, c.A, rendererColorParameters[i]);
        }
    }

    private Color Blend(float h, float s, float v, float a, ColorParameters recorded)
    {
        // Hue comes from the new colour in all cases; only saturation and lightness can come from
        // the record.
        Color result = EffectColorHsv.FromHsv(h, preserveSaturation ? recorded.saturation : s, preserveLightness ? recorded.lightness : v);
        // With preserveAlpha on, a widget recorded at alpha 0.4 stays at 0.4 even when the new
        // colour has alpha 1.
        return new Color(result.R, result.G, result.B, preserveAlpha ? recorded.alpha : a);
    }
}
