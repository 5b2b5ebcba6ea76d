namespace Voidwing.Platform;

public enum ImageType
{
    /// <summary>The whole sprite.</summary>
    Simple,

    /// <summary>Only the part given by the fill amount and method.</summary>
    Filled,
}
