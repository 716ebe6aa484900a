using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Assets;
using Tessel.Desktop.Rendering;
using Tessel.Platform.Graphics;
using Tessel.Platform.Logging;
using Tessel.Platform.Typography;
using Color = Tessel.Platform.Graphics.Color;

namespace Tessel.Desktop.Tests.Window;

/// <summary>
/// What a pause hands back (glyph atlases, sprite textures and the atlas pages they leave empty) is made again when
/// a later frame draws it, and draws the same pixels: checked in a real window under Xvfb, against the frame painted
/// before the release.
/// </summary>
public sealed partial class AtlasReleaseWindowTests(XvfbServer xvfb) : SceneTest, IClassFixture<XvfbServer>
{
    private const int Width = 360, Height = 640;

    private static readonly Piece Title = new("Level 81 solved", 19f, false, 40);
    private static readonly Piece Button = new("Next level · 3 stars", 26f, true, 200);

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    private sealed record Piece(string text, float size, bool bold, float y);

    [WindowFact]
    public void A_released_page_is_made_again_and_its_glyphs_and_sprites_draw_as_before()
    {
        Open(renderer =>
        {
            var coin = new BadgeSprites().coin;
            var before = Paint(renderer, coin, Title, Button);
            int pages = renderer.atlasPages;
            Assert.True(pages >= 1, "the texts and the sprite went to no atlas page");

            // A frame that draws nothing of them: everything goes, and so do the pages it leaves empty.
            Paint(renderer, null);
            Assert.True(renderer.fonts.ReleaseUnused() >= 2, "the glyph atlases of both texts were kept");
            Assert.Equal(1, renderer.sprites.ReleaseUnused());
            Assert.Equal(pages, renderer.pages.ReleaseEmpty());
            Assert.Equal(0, renderer.atlasPages);

            AssertSame(before, Paint(renderer, coin, Title, Button), "after the pages were released");
            Assert.True(renderer.atlasPages >= 1);
        });
    }

    [WindowFact]
    public void A_page_still_holding_glyphs_is_kept_and_what_left_it_draws_again_as_before()
    {
        Open(renderer =>
        {
            var title = Paint(renderer, null, Title);
            var button = Paint(renderer, null, Button);
            Paint(renderer, null, Title, Button);
            int pages = renderer.atlasPages;
            Assert.True(pages >= 1, $"the texts went to no atlas page ({renderer.fonts.atlasCount} glyph atlases)");

            // The button alone: the title's atlas goes, the page both share stays with the button's glyphs in it.
            Paint(renderer, null, Button);
            Assert.True(renderer.fonts.ReleaseUnused() >= 1, "the title's atlas was kept");
            Assert.Equal(0, renderer.pages.ReleaseEmpty());
            Assert.Equal(pages, renderer.atlasPages);

            AssertSame(title, Paint(renderer, null, Title), "the title, rasterised again into the kept page");
            AssertSame(button, Paint(renderer, null, Button), "the button, whose glyphs stayed");
        });
    }

    private void Open(Action<RaylibRenderer> test)
    {
        // The window opens in this process: the display goes into the C environment, where the window library reads it.
        Assert.Equal(0, SetEnv("DISPLAY", Display, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "atlas release");
        try
        {
            using var renderer = new RaylibRenderer(FontLocator.Locate(), new Log());
            Assert.False(renderer.usesBuiltInFont, "the shipped font was not found beside the program");
            test(renderer);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Paints a whole frame of the texts (and the sprite) into a texture and reads it back (bottom row first). Like
    /// the host, a frame drawn from a texture of another size is painted again until every texture is at its size.
    /// </summary>
    private static unsafe byte[] Paint(RaylibRenderer renderer, Sprite? sprite, params Piece[] pieces)
    {
        var viewport = CanvasViewport.Fit(CanvasViewport.ReferenceSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        var target = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                Raylib.BeginTextureMode(target);
                renderer.BeginFrame(viewport, Color.FromHex("#0e1322"));
                if (sprite is not null)
                {
                    renderer.DrawImage(new ImageDraw
                    {
                        sprite = sprite,
                        transform = Matrix3x2.Identity,
                        rect = new RectF(40, 420, 96, 96),
                        color = Color.white,
                    });
                }
                foreach (var piece in pieces)
                {
                    renderer.DrawText(new TextDraw
                    {
                        text = piece.text,
                        transform = Matrix3x2.Identity,
                        rect = new RectF(12, piece.y, 340, 80),
                        fontSize = piece.size,
                        color = Color.FromHex("#ffd75e"),
                        alignment = TextAnchor.UpperLeft,
                        wrap = false,
                        bold = piece.bold,
                    });
                }
                renderer.EndFrame();
                Raylib.EndTextureMode();
                if (renderer.borrowed == 0) break;
                Assert.True(attempt < 5, "textures were still borrowed from other sizes after five frames");
            }
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static void AssertSame(byte[] expected, byte[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        int differ = 0, lit = 0;
        for (int p = 0; p < expected.Length; p += 4)
        {
            if (expected[p] > 128) lit++;
            // Colour only: alpha in a render texture is what blending left there and never reaches the screen.
            if (expected[p] != actual[p] || expected[p + 1] != actual[p + 1] || expected[p + 2] != actual[p + 2]) differ++;
        }
        Assert.True(lit > 200, $"{what}: the reference frame shows next to nothing ({lit} bright pixels)");
        Assert.True(differ == 0, $"{what}: {differ} pixels differ from the frame painted before the release");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
