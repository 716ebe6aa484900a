using System.Numerics;
using Raylib_cs;
using Tessel.Platform.Graphics;
using Tessel.Platform.Logging;
using Tessel.Platform.Typography;
using Color = Tessel.Platform.Graphics.Color;
using RlColor = Raylib_cs.Color;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// Draws the canvas into the Raylib window at the window's own pixel size: sprites painted at the size they are
/// drawn, text from atlases at the pixel size in use, both snapped to whole pixels when not turned, so the picture
/// stays crisp at every window size. Clip rectangles nest through a stack of scissor rectangles.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly SpriteTextureCache _sprites;
    private readonly AtlasPages _pages = new();
    private readonly List<(int x0, int y0, int x1, int y1)> _clips = [];
    private CanvasViewport _viewport;
    private uint _lastTexture;
    private int _frame;
    private int _framebufferHeight;
    private int _baseClips;

    public RaylibRenderer(FontSelection fonts, Log log)
        : this(FontFaces.Load(fonts, log), log)
    {
    }

    /// <summary>With the font files already read (on a worker, while the window opened).</summary>
    public RaylibRenderer(FontFaces fonts, Log log)
    {
        _fonts = new FontLibrary(fonts, log, _pages);
        _sprites = new SpriteTextureCache(log, _pages);
    }

    public bool usesBuiltInFont => _fonts.usesBuiltInFont;

    /// <summary>
    /// Counts images that survive culling, and one per drawn text however many glyphs it has.
    /// </summary>
    public int drawCalls { get; private set; }

    /// <summary>Texture changes in the last frame: each one ends a batch of quads, a GL draw call.</summary>
    public int textureChanges { get; private set; }

    public SpriteTextureCache sprites => _sprites;

    /// <summary>Atlas pages made so far, shared by sprites and glyphs.</summary>
    public int atlasPages => _pages.count;

    public AtlasPages pages => _pages;

    public FontLibrary fonts => _fonts;

    /// <summary>Sprites and texts the last frame drew from textures of another size: that frame is not the final picture.</summary>
    public int borrowed => _sprites.borrowedThisFrame + _fonts.borrowedThisFrame;

    /// <summary>
    /// Set before a frame, paints only this part of the window: it lies beneath every clip (the scissor starts
    /// there), the clear stays inside it and draws wholly outside it are skipped. Null paints the whole window.
    /// </summary>
    public PixelRect? region { get; set; }

    /// <summary>Draws before this one (counted as the frame's signature counts them) are skipped: they are already there.</summary>
    public int firstDraw { get; set; }

    /// <summary>Draws from this one on are skipped: a picture of what lies beneath them is being made.</summary>
    public int endDraw { get; set; } = int.MaxValue;

    /// <summary>Whether a frame starts by clearing (inside the region); off when painting over a picture kept of its beginning.</summary>
    public bool clear { get; set; } = true;

    private int _draw;

    public void BeginFrame(in CanvasViewport viewport, Color background)
    {
        _viewport = viewport;
        // The caches count whole frames: a region frame skips most draws, which are still on screen.
        if (region is null) _frame++;
        _framebufferHeight = Raylib.GetRenderHeight();
        _fonts.BeginFrame(_frame);
        _sprites.BeginFrame(_frame);
        _clips.Clear();
        _baseClips = 0;
        drawCalls = 0;
        textureChanges = 0;
        _lastTexture = uint.MaxValue;
        _draw = 0;
        if (region is { } r)
        {
            _clips.Add((r.x0, r.y0, r.x1, r.y1));
            _baseClips = 1;
            ApplyScissor();
        }
        // The bars around the canvas take the scene's background colour, so a wide or tall window looks of a piece.
        if (clear) Raylib.ClearBackground(ToRaylib(background));
    }

    public void DrawImage(in ImageDraw image)
    {
        // What leaves no mark in the frame's signature is neither counted nor drawn: transparent or empty draws.
        if (!FrameSignature.Marks(image) || !Counted()) return;
        var color = image.color;
        var rect = image.rect;
        var frame = new ScreenFrame(image.transform, _viewport);
        if (IsClippedAway(frame.Bounds(rect))) return;

        var tint = ToRaylib(color);
        var origin = frame.QuadOrigin(rect);
        float w = rect.width * frame.scaleX, h = rect.height * frame.scaleY;
        var dest = frame.axisAligned ? Snap(origin.X, origin.Y, w, h) : new Rectangle(origin.X, origin.Y, w, h);
        drawCalls++;

        var sprite = image.sprite;
        if (sprite is null)
        {
            Use(Rlgl.GetTextureIdDefault());
            Raylib.DrawRectanglePro(dest, Vector2.Zero, frame.rotation, tint);
            return;
        }

        if (image.sliced && sprite.hasBorder && sprite.size.X > 0 && sprite.size.Y > 0)
        {
            // Corners keep their size: paint the sprite at its natural size and stretch edges and centre.
            int tw = SpriteTextureCache.QuantiseSize(sprite.size.X * frame.scaleX);
            int th = SpriteTextureCache.QuantiseSize(sprite.size.Y * frame.scaleY);
            var texture = _sprites.Get(sprite, tw, th, frame.scale);
            if (texture is null) return;
            float kx = texture.width / sprite.size.X, ky = texture.height / sprite.size.Y;
            var border = sprite.border; // left, bottom, right, top
            var patch = new NPatchInfo
            {
                Source = new Rectangle(texture.x, texture.y, texture.width, texture.height),
                Left = (int)MathF.Round(border.X * kx),
                Bottom = (int)MathF.Round(border.Y * ky),
                Right = (int)MathF.Round(border.Z * kx),
                Top = (int)MathF.Round(border.W * ky),
                Layout = NPatchLayout.NinePatch,
            };
            Use(texture.texture.Id);
            Raylib.DrawTextureNPatch(texture.texture, patch, dest, Vector2.Zero, frame.rotation, tint);
            return;
        }

        int pw = SpriteTextureCache.QuantiseSize(dest.Width), ph = SpriteTextureCache.QuantiseSize(dest.Height);
        var tex = _sprites.Get(sprite, pw, ph, frame.scale);
        if (tex is null) return;
        float srcWidth = frame.mirrored ? -tex.width : tex.width;
        Use(tex.texture.Id);
        Raylib.DrawTexturePro(tex.texture, new Rectangle(tex.x, tex.y, srcWidth, tex.height), dest, Vector2.Zero, frame.rotation, tint);
    }

    public void DrawText(in TextDraw text)
    {
        if (!FrameSignature.Marks(text) || !Counted()) return;
        var rect = text.rect;
        float size = text.fontSize;
        var layout = _fonts.Layout(text.text, size, text.wrap ? rect.width : null, text.bold);
        if (layout.codepoints.Length == 0) return;

        var frame = new ScreenFrame(text.transform, _viewport);
        float blockHeight = layout.heightEm * size;
        float top = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.yMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.yMin + blockHeight,
            _ => rect.center.Y + blockHeight / 2,
        };
        int column = (int)text.alignment % 3; // 0 left, 1 centre, 2 right
        float blockLeft = column switch
        {
            0 => rect.xMin,
            1 => rect.center.X - layout.widthEm * size / 2,
            _ => rect.xMax - layout.widthEm * size,
        };
        var block = new RectF(blockLeft, top - blockHeight, layout.widthEm * size, blockHeight);
        if (IsClippedAway(frame.Bounds(block))) return;

        float pixelsPerEm = size * frame.scale;
        var tint = ToRaylib(text.color);
        bool aligned = frame.axisAligned && !frame.mirrored;
        float cos = MathF.Cos(frame.rotation * MathF.PI / 180f), sin = MathF.Sin(frame.rotation * MathF.PI / 180f);
        GlyphAtlas? atlas = null;
        int atlasFace = -1;
        float glyphScale = 1;

        for (int li = 0; li < layout.lines.Length; li++)
        {
            var line = layout.lines[li];
            float lineLeft = column switch
            {
                0 => rect.xMin,
                1 => rect.center.X - line.widthEm * size / 2,
                _ => rect.xMax - line.widthEm * size,
            };
            float baselineLocal = top - (li * layout.lineHeightEm + layout.baselineEm) * size;
            var baselineStart = frame.ToWindow(new Vector2(lineLeft, baselineLocal));
            float baselineY = MathF.Round(baselineStart.Y);

            for (int g = line.start; g < line.start + line.count; g++)
            {
                int face = layout.faces[g];
                if (face != atlasFace || atlas is null)
                {
                    atlas = _fonts.Atlas(text.bold, face, pixelsPerEm);
                    atlasFace = face;
                    if (atlas is null) continue;
                    glyphScale = pixelsPerEm / atlas.pixelsPerEm;
                    // Within a few percent, draw glyphs pixel for pixel: sharper than an exact but resampled size.
                    if (aligned && MathF.Abs(glyphScale - 1) < 0.06f) glyphScale = 1;
                }
                if (atlas is null || !atlas.TryGlyph(layout.codepoints[g], out var source, out var offset)) continue;

                var pen = frame.ToWindow(new Vector2(lineLeft + layout.x[g] * size, baselineLocal));
                Rectangle dest;
                if (aligned)
                {
                    dest = new Rectangle(MathF.Round(pen.X) + offset.X * glyphScale, baselineY + offset.Y * glyphScale,
                        source.Width * glyphScale, source.Height * glyphScale);
                }
                else
                {
                    var o = offset * glyphScale;
                    var corner = pen + new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
                    dest = new Rectangle(corner.X, corner.Y, source.Width * glyphScale, source.Height * glyphScale);
                }
                Use(atlas.texture.Id);
                Raylib.DrawTexturePro(atlas.texture, source, dest, Vector2.Zero, frame.rotation, tint);
            }
        }
        drawCalls++;
    }

    public void PushClip(RectF canvasRect)
    {
        _clips.Add(_viewport.WindowClip(canvasRect, _clips.Count > 0 ? _clips[^1] : null));
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clips.Count <= _baseClips) return;
        _clips.RemoveAt(_clips.Count - 1);
        ApplyScissor();
    }

    public void EndFrame()
    {
        // A clip left pushed would otherwise keep the scissor on and limit the next frame's
        // background clear.
        if (_clips.Count > 0)
        {
            _clips.Clear();
            ApplyScissor();
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Shares the layout cache with DrawText, so measuring a text first spares laying it out again
    /// at the same wrap.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false) =>
        _fonts.Measure(text, fontSize, wrapWidth, bold);

    /// <summary>
    /// Raylib's scissor call multiplies by the display scale on some systems even without its high-DPI mode;
    /// going to rlgl directly keeps the rectangle in framebuffer pixels everywhere.
    /// </summary>
    private void ApplyScissor()
    {
        // Quads still batched must be drawn under the old scissor, so they are flushed before it
        // changes.
        Rlgl.DrawRenderBatchActive();
        _lastTexture = uint.MaxValue;
        if (_clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var (x0, y0, x1, y1) = _clips[^1];
        Rlgl.EnableScissorTest();
        // GL measures the scissor from the bottom-left: with a framebuffer 720 high, a clip whose
        // lower edge is y1 = 200 starts at 520.
        Rlgl.Scissor(x0, _framebufferHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>Counts a draw that marks the frame; whether it lies in the range of draws being painted.</summary>
    private bool Counted()
    {
        int index = _draw++;
        return index >= firstDraw && index < endDraw;
    }

    private bool IsClippedAway((float x0, float y0, float x1, float y1) bounds)
    {
        if (_clips.Count == 0)
            return bounds.x1 < 0 || bounds.y1 < 0 || bounds.x0 > _viewport.windowSize.X || bounds.y0 > _viewport.windowSize.Y;
        var clip = _clips[^1];
        return bounds.x1 <= clip.x0 || bounds.x0 >= clip.x1 || bounds.y1 <= clip.y0 || bounds.y0 >= clip.y1;
    }

    /// <summary>
    /// Binds nothing, only counts; call it before each quad so the count matches the draws.
    /// </summary>
    private void Use(uint texture)
    {
        if (texture == _lastTexture) return;
        textureChanges++;
        _lastTexture = texture;
    }

    /// <summary>
    /// Rounds edges rather than the size, so neighbours sharing an edge stay joined: x 10.4 and
    /// width 20.3 become 10 and 21, and a neighbour starting at 30.7 begins at 31. Thin shapes keep
    /// at least one pixel.
    /// </summary>
    private static Rectangle Snap(float x, float y, float w, float h)
    {
        float x0 = MathF.Round(x), y0 = MathF.Round(y);
        return new Rectangle(x0, y0, MathF.Max(1, MathF.Round(x + w) - x0), MathF.Max(1, MathF.Round(y + h) - y0));
    }

    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _fonts.Dispose();
        // Last, because disposing the glyph atlases hands their slots back to these pages.
        _pages.Dispose();
    }
}
