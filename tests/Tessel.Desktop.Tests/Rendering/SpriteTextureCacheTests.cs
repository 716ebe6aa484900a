using Tessel.Desktop.Rendering;

namespace Tessel.Desktop.Tests.Rendering;

public sealed class SpriteTextureCacheTests
{
    private const long Budget = SpriteTextureCache.PaintBudgetPixels;

    [Theory]
    [InlineData(0L, Budget * 2, false)]           // a fullscreen backdrop larger than the budget: painted on a fresh frame
    [InlineData(0L, 1000L, false)]
    [InlineData(Budget - 1000, 1000L, false)]     // fits what is left
    [InlineData(Budget - 1000, 1001L, true)]      // waits: the frame has painted enough
    [InlineData(1L, Budget * 2, true)]
    public void A_resized_sprite_borrows_its_old_texture_only_while_the_frame_has_painted_enough(long painted, long pixels, bool borrows)
    {
        Assert.Equal(borrows, SpriteTextureCache.Borrows(painted, pixels));
    }
}
