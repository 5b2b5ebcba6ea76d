namespace Voidwing.Desktop;

/// <summary>Conversion of engine colours (floats) to raylib colours (bytes).</summary>
internal static class ColorBytes
{
    public static Raylib_cs.Color From(Voidwing.Platform.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
