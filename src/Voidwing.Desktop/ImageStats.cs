using System.Globalization;

namespace Voidwing.Desktop;

/// <summary>What a screenshot holds: its size, its distinct colours and how many pixels are not background.</summary>
internal sealed record ImageStats(int Width, int Height, int DistinctColors, int ForegroundPixels)
{
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} colors={DistinctColors} foreground={ForegroundPixels}");
}
