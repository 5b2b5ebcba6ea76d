using Kelm.Effects;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Draws a flash's renderer only while the flash is lit, so a faded flash costs nothing on screen.</summary>
public sealed class FlashVisibility : Component
{
    public FlashController? flash;
    public Renderer? flashRenderer;

    protected override void LateUpdate()
    {
        if (flash == null || flashRenderer == null) return;
        bool lit = flash.flashLevel > 0.01f;
        if (flashRenderer.Enabled != lit) flashRenderer.Enabled = lit;
    }
}
