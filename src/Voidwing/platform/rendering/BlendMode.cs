namespace Voidwing.Platform;

/// <summary>How a material is drawn.</summary>
public enum BlendMode
{
    /// <summary>Lit by the scene's lights, depth-written, drawn first.</summary>
    LitOpaque,

    /// <summary>Unlit, added onto what is behind (glows, beams, shields); no depth writes.</summary>
    UnlitAdditive,

    /// <summary>Lit and alpha-blended over what is behind; no depth writes, drawn back to front.</summary>
    Transparent,
}
