using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A renderer whose material colour alpha follows a beam's level, and the colour property to drive.</summary>
public class AnimatedRenderer
{
    public Renderer? renderer;
    public string colorKey = Material.ColorName;

    public AnimatedRenderer() { }

    public AnimatedRenderer(Renderer? renderer, string colorKey = Material.ColorName)
    {
        this.renderer = renderer;
        this.colorKey = colorKey;
    }

    /// <summary>Authoring defaults: drive "_Color".</summary>
    public virtual void Reset() => colorKey = Material.ColorName;
}
