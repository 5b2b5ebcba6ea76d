using Voidwing.Desktop;
using Xunit;

namespace Voidwing.Tests.Desktop;

public class UIRendererTextSizeTests
{
    [Theory]
    // A 14-unit caption on a 1280x720 layout, at half that window and at a third of it.
    [InlineData(14f, 1f, 14f)]
    [InlineData(14f, 0.5f, 10f)]
    [InlineData(16f, 1f / 3f, 10f)]
    // Exactly at the floor, and a large title that is never touched.
    [InlineData(20f, 0.5f, 10f)]
    [InlineData(64f, 1.5f, 96f)]
    // A collapsed or broken transform still draws at a readable size instead of nothing or NaN.
    [InlineData(14f, 0f, 10f)]
    [InlineData(14f, float.NaN, 10f)]
    public void Texts_are_drawn_at_their_laid_out_size_but_never_below_the_readable_minimum(float fontSize, float pixelsPerUnit, float expected)
    {
        Assert.Equal(expected, UIRenderer.DrawnTextPixels(fontSize, pixelsPerUnit), 3);
    }
}
