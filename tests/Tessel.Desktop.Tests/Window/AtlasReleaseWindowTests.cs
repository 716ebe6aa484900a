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
/// before the release. The window opens in the test process, which has one: the class runs apart from the others
/// that open theirs there (they build scenes, so they are the scene collection's).
/// </summary>
[Collection(SceneTest.Collection)]
public sealed partial class AtlasReleaseWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>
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
            var before = Paint(renderer, [(coin, 96)], Title, Button);
            int pages = renderer.atlasPages;
            Assert.True(pages >= 1, "the texts and the sprite went to no atlas page");

            // A frame that draws nothing of them: everything goes, and so do the pages it leaves empty.
            Paint(renderer, []);
            Assert.True(renderer.fonts.ReleaseUnused() >= 2, "the glyph atlases of both texts were kept");
            Assert.Equal(1, renderer.sprites.ReleaseUnused());
            Assert.Equal(pages, renderer.pages.ReleaseEmpty());
            Assert.Equal(0, renderer.atlasPages);

            AssertSame(before, Paint(renderer, [(coin, 96)], Title, Button), "after the pages were released");
            Assert.True(renderer.atlasPages >= 1);
        });
    }

    [WindowFact]
    public void A_page_still_holding_glyphs_is_kept_and_what_left_it_draws_again_as_before()
    {
        Open(renderer =>
        {
            var title = Paint(renderer, [], Title);
            var button = Paint(renderer, [], Button);
            Paint(renderer, [], Title, Button);
            int pages = renderer.atlasPages;
            Assert.True(pages >= 1, $"the texts went to no atlas page ({renderer.fonts.atlasCount} glyph atlases)");

            // The button alone: the title's atlas goes, the page both share stays with the button's glyphs in it.
            Paint(renderer, [], Button);
            Assert.True(renderer.fonts.ReleaseUnused() >= 1, "the title's atlas was kept");
            Assert.Equal(0, renderer.pages.ReleaseEmpty());
            Assert.Equal(pages, renderer.atlasPages);

            AssertSame(title, Paint(renderer, [], Title), "the title, rasterised again into the kept page");
            AssertSame(button, Paint(renderer, [], Button), "the button, whose glyphs stayed");
        });
    }

    [WindowFact]
    public void What_stays_is_packed_into_fewer_pages_and_draws_as_before()
    {
        Open(renderer =>
        {
            var coin = new BadgeSprites().coin;
            // The title's glyphs go first, into the first page; of four large coins, two fit beside them, two take a
            // second page.
            Paint(renderer, [(coin, 500), (coin, 490), (coin, 480), (coin, 470)], Title);
            Assert.Equal(2, renderer.atlasPages);

            // A screen with the title and the last coin only: three coins go, and the last one moves in beside the title.
            var before = Paint(renderer, [(coin, 470)], Title);
            Assert.Equal(3, renderer.sprites.ReleaseUnused());
            Assert.Equal(1, renderer.pages.Compact(renderer.sprites, renderer.fonts));
            Assert.Equal(1, renderer.atlasPages);
            AssertSame(before, Paint(renderer, [(coin, 470)], Title), "after the pages were packed");
            Assert.Equal(1, renderer.sprites.textureCount);
        });
    }

    [WindowFact]
    public unsafe void Glyphs_moved_into_another_page_draw_as_before()
    {
        Open(renderer =>
        {
            var coin = new BadgeSprites().coin;
            // The title's glyphs and two coins in the first page, two coins in the second; then the first page holds
            // the glyphs alone and its glyphs move out.
            Paint(renderer, [(coin, 500), (coin, 490), (coin, 480), (coin, 470)], Title);
            Assert.Equal(2, renderer.atlasPages);
            var before = Paint(renderer, [(coin, 480)], Title);
            Assert.Equal(3, renderer.sprites.ReleaseUnused());
            var first = renderer.pages[0];
            var image = Raylib.LoadImageFromTexture(first.texture);
            try
            {
                renderer.fonts.MoveOutOf(first, new ReadOnlySpan<uint>(image.Data, image.Width * image.Height), renderer.pages);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Assert.Equal(0, first.count);
            Assert.Equal(1, renderer.pages.ReleaseEmpty());
            AssertSame(before, Paint(renderer, [(coin, 480)], Title), "after the glyphs moved");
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
    /// Paints a whole frame of the texts and the sprites (each square, its side in window pixels, at the lower left)
    /// into a texture and reads it back (bottom row first). Like
    /// the host, a frame drawn from a texture of another size is painted again until every texture is at its size.
    /// </summary>
    private static unsafe byte[] Paint(RaylibRenderer renderer, (Sprite sprite, int pixels)[] sprites, params Piece[] pieces)
    {
        var viewport = CanvasViewport.Fit(CanvasViewport.ReferenceSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        var target = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                Raylib.BeginTextureMode(target);
                renderer.BeginFrame(viewport, Color.FromHex("#0e1322"));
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
                foreach (var (sprite, pixels) in sprites)
                {
                    float side = pixels / viewport.scale;
                    renderer.DrawImage(new ImageDraw
                    {
                        sprite = sprite,
                        transform = Matrix3x2.Identity,
                        rect = new RectF(0, viewport.canvasSize.Y - side, side, side),
                        color = Color.white,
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
