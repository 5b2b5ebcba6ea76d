/*
 * Writes a module's label and one chosen sprite into UI elements and remembers the module as
 * displayedModule. An owner calls CanDisplayModule before DisplayModule, as Start does for the
 * starting module, and may call UpdateDisplay each frame, which is an empty hook for subclasses.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows a module's label and one of its sprites.</summary>
public class HUDModuleDisplayItem : Component
{
    public KovText? labelText;
    public Image? m_Image;
    public int imageSpriteIndex = 1;
    public bool disableImageIfSpriteNotFound = true;
    public Module? startingModuleToDisplay;
    public Module? displayedModule;

    protected override void Start()
    {
        if (CanDisplayModule(startingModuleToDisplay)) DisplayModule(startingModuleToDisplay);
    }

    public virtual bool CanDisplayModule(Module? module) => module.IsAlive();

    public virtual void DisplayModule(Module? module)
    {
        // Null only forgets the module; the label and image keep their last content.
        if (module == null)
        {
            displayedModule = null;
            return;
        }
        if (labelText != null) labelText.Text = module.Label;
        if (m_Image != null)
        {
            var sprites = module.Sprites;
            // Both an index outside the list and an empty slot count as not found: index 1 with a
            // single sprite fails the range test.
            if (imageSpriteIndex >= 0 && imageSpriteIndex < sprites.Count && sprites[imageSpriteIndex] is Sprite sprite)
            {
                m_Image.Sprite = sprite;
                m_Image.Enabled = true;
            }
            else if (disableImageIfSpriteNotFound)
            {
                m_Image.Enabled = false;
            }
        }
        displayedModule = module;
    }

    /// <summary>
    /// With nothing displayed the answer is false, even for a null argument.
    /// </summary>
    public virtual bool IsDisplaying(Module? module) => displayedModule != null && displayedModule == module;

    public virtual void UpdateDisplay() { }
}
