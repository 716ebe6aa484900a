using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Tests.Assets;

/// <summary>Lays painted sprites out on one picture so a person can look at all of them at once.</summary>
internal sealed class SpriteSheet
{
    private readonly PixelCanvas _sheet;
    private int _x, _y, _rowHeight;
    private const int Gap = 8;

    public SpriteSheet(int width, int height, Color background)
    {
        _sheet = new PixelCanvas(width, height, 1);
        _sheet.Clear(background);
        _x = Gap;
        _y = Gap;
    }

    public PixelCanvas canvas => _sheet;

    /// <summary>Paints a sprite at a scale, at its natural size or the size given in units.</summary>
    public static PixelCanvas Paint(Sprite sprite, float scale, Vector2? size = null)
    {
        var units = size ?? sprite.size;
        var c = new PixelCanvas(Math.Max(1, (int)MathF.Round(units.X * scale)), Math.Max(1, (int)MathF.Round(units.Y * scale)), scale);
        sprite.Paint(c);
        return c;
    }

    /// <summary>Places the next picture in reading order, starting a new row when this one is full.</summary>
    public void Add(PixelCanvas picture)
    {
        if (_x + picture.width + Gap > _sheet.width)
        {
            NewRow();
        }

        Blit(picture, _x, _y);
        _x += picture.width + Gap;
        _rowHeight = Math.Max(_rowHeight, picture.height);
    }

    public void NewRow()
    {
        _x = Gap;
        _y += _rowHeight + Gap;
        _rowHeight = 0;
    }

    /// <summary>Reserves a block of the sheet and returns its top-left corner.</summary>
    public (int x, int y) Reserve(int width, int height)
    {
        if (_x + width + Gap > _sheet.width) NewRow();
        var at = (_x, _y);
        _x += width + Gap;
        _rowHeight = Math.Max(_rowHeight, height);
        return at;
    }

    /// <summary>Blends a picture onto the sheet, turned clockwise by <paramref name="quarterTurns"/>.</summary>
    public void Blit(PixelCanvas picture, int left, int top, int quarterTurns = 0)
    {
        int w = picture.width, h = picture.height;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = picture.Get(x, y);
                if (c.a <= 0) continue;
                (int dx, int dy) = (quarterTurns & 3) switch
                {
                    1 => (h - 1 - y, x),
                    2 => (w - 1 - x, h - 1 - y),
                    3 => (y, w - 1 - x),
                    _ => (x, y),
                };
                _sheet.Blend(left + dx, top + dy, c with { a = 1 }, c.a);
            }
        }
    }

    public void Save(string path) => PngWriter.Write(path, _sheet.width, _sheet.height, _sheet.pixels);
}
