using Tessel.Desktop.Rendering;

namespace Tessel.Desktop.Tests.Rendering;

public sealed class FontLibraryTests
{
    [Theory]
    [InlineData(0f, FontLibrary.MinRasterSize)]     // a panel at the start of its growth
    [InlineData(-2f, FontLibrary.MinRasterSize)]
    [InlineData(float.NaN, FontLibrary.MinRasterSize)]
    [InlineData(3.4f, FontLibrary.MinRasterSize)]   // too small to read: drawn from the smallest clean atlas
    [InlineData(12.4f, 12)]                         // exact where a pixel shows
    [InlineData(42.6f, 42)]                         // steps of 2, then 4, for large text
    [InlineData(81f, 80)]
    [InlineData(5000f, 200)]
    public void Raster_sizes_are_whole_pixels_within_the_range_the_rasteriser_handles(float size, int expected)
    {
        Assert.Equal(expected, FontLibrary.QuantiseRasterSize(size));
    }
}
