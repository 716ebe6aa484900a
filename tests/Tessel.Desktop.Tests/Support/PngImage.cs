/*
 * Decodes PNG files for the tests without an image library, so the program's output is not checked
 * by the code that wrote it. Load walks the chunks, joins and inflates the image data, undoes the
 * row filters and widens RGB to RGBA; whatever the input, the pixels end up as four bytes each in
 * rgba. The indexer, CountColours, Downscale and MeanDifference all work on that array.
 * Unsupported kinds of PNG throw InvalidDataException rather than decode wrongly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessel.Desktop.Tests.Support;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what the program writes), enough to count colours and compare pictures.</summary>
public sealed class PngImage
{
    private static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] rgba { get; }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // Rows lie one after another: in an image 10 wide, pixel (3, 2) starts at byte (2 × 10
            // + 3) × 4 = 92.
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, colourType = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at < data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bytes 8, 9 and 12 of the header are bit depth, colour type (2 is RGB, 6 is RGBA)
                // and interlacing. The unfiltering below relies on one byte per channel and on
                // rows in plain order.
                if (body[8] != 8 || (body[9] != 2 && body[9] != 6) || body[12] != 0)
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA, not interlaced");
                colourType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The length counts only the body; the other 12 bytes are the length field, the type
            // and the checksum, four each.
            at += 12 + length;
        }

        int channels = colourType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row starts with one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        // ReadExactly throws if the stream ends before all rows are there, so a short image cannot
        // pass as one with blank rows.
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), already decoded, and 0 beyond the edge. This is why rows and
                // bytes must be handled in order.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter}"),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                outLine[i] = (byte)(line[i] + predicted);
            }
        }

        if (channels == 4) return new PngImage(width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * 3];
            rgba[p * 4 + 1] = pixels[p * 3 + 1];
            rgba[p * 4 + 2] = pixels[p * 3 + 2];
            // RGB files have no alpha, so each pixel is made opaque.
            rgba[p * 4 + 3] = 255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c. Ties go to a, then b, and that order must stay, or
    /// the decoded bytes differ from what was encoded. For a = 10, b = 20, c = 15 the estimate is
    /// 15, so c is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public int CountColours()
    {
        var seen = new HashSet<int>();
        // Alpha is left out of the key, so pixels that differ only in transparency count as one
        // colour.
        for (int i = 0; i < rgba.Length; i += 4) seen.Add(rgba[i] | (rgba[i + 1] << 8) | (rgba[i + 2] << 16));
        return seen.Count;
    }

    /// <summary>Averages each factor × factor block into one pixel.</summary>
    public PngImage Downscale(int factor)
    {
        // Integer division drops columns and rows that do not fill a block: a width of 5 with
        // factor 2 gives 2, and the last column is ignored.
        int w = width / factor, h = height / factor;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < factor; dy++)
                        for (int dx = 0; dx < factor; dx++)
                            sum += rgba[((y * factor + dy) * width + x * factor + dx) * 4 + ch];
                    // The average is rounded down: a sum of 7 over four pixels gives 1.
                    result[(y * w + x) * 4 + ch] = (byte)(sum / (factor * factor));
                }
        return new PngImage(w, h, result);
    }

    /// <summary>Mean absolute difference per colour channel, 0 to 255.</summary>
    public double MeanDifference(PngImage other)
    {
        if (other.width != width || other.height != height) throw new ArgumentException("Sizes differ");
        long sum = 0;
        // Only the first three channels are compared, so a difference in alpha alone gives 0.
        for (int i = 0; i < rgba.Length; i += 4)
            for (int ch = 0; ch < 3; ch++) sum += Math.Abs(rgba[i + ch] - other.rgba[i + ch]);
        return (double)sum / (width * height * 3);
    }
}
