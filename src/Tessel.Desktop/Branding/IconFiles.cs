using System.Buffers.Binary;
using Raylib_cs;
using Tessel.Assets;
using Tessel.Platform.Graphics;

namespace Tessel.Desktop.Branding;

/// <summary>
/// The icon as files: one PNG per size (encoded by Raylib, which needs no window for it), a Windows <c>.ico</c> and
/// a macOS <c>.icns</c>, both holding PNG images, as every supported system version reads them.
/// </summary>
internal static class IconFiles
{
    public const string BaseName = "tessel";

    // The icns element type of each size it holds; 1024 is the 512 icon's double-resolution picture.
    private static readonly (int size, string type)[] IcnsTypes =
        [(16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"), (1024, "ic10")];

    // Windows asks an .ico for these; 256 is stored with a size byte of 0.
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Writes <c>tessel-N.png</c> for every size, <c>tessel.ico</c> and <c>tessel.icns</c>; returns the paths.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size) => png.TryGetValue(size, out var bytes) ? bytes : png[size] = EncodePng(AppIcon.Render(size));

        var written = new List<string>();
        foreach (int size in AppIcon.Sizes)
        {
            string path = Path.Combine(folder, $"{BaseName}-{size}.png");
            File.WriteAllBytes(path, Png(size));
            written.Add(path);
        }
        string ico = Path.Combine(folder, BaseName + ".ico");
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(s => (s, Png(s)))));
        written.Add(ico);
        string icns = Path.Combine(folder, BaseName + ".icns");
        File.WriteAllBytes(icns, Icns(IcnsTypes.Select(t => (t.type, Png(t.size)))));
        written.Add(icns);
        return written;
    }

    public static unsafe byte[] EncodePng(PixelCanvas canvas)
    {
        fixed (uint* pixels = canvas.pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = canvas.width,
                Height = canvas.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int length = 0;
            byte* data;
            // Raylib takes the file type as a C string.
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
            if (data is null || length <= 0) throw new IOException("the icon could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(data, length).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
    }

    /// <summary>An .ico file: a directory of entries, each pointing at a whole PNG file.</summary>
    public static byte[] Ico(IEnumerable<(int size, byte[] png)> images)
    {
        var list = images.ToList();
        const int HeaderSize = 6, EntrySize = 16;
        int offset = HeaderSize + (EntrySize * list.Count);
        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)list.Count);
        output.Write(header);
        Span<byte> entry = stackalloc byte[EntrySize];
        foreach (var (size, png) in list)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            output.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in list) output.Write(png);
        return output.ToArray();
    }

    /// <summary>An .icns file: the magic and total length, then one typed, length-prefixed element per image.</summary>
    public static byte[] Icns(IEnumerable<(string type, byte[] png)> images)
    {
        var list = images.ToList();
        int total = 8 + list.Sum(i => 8 + i.png.Length);
        using var output = new MemoryStream(total);
        WriteHead(output, "icns", total);
        foreach (var (type, png) in list)
        {
            WriteHead(output, type, 8 + png.Length);
            output.Write(png);
        }
        return output.ToArray();
    }

    private static void WriteHead(Stream output, string type, int length)
    {
        Span<byte> head = stackalloc byte[8];
        for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
        BinaryPrimitives.WriteInt32BigEndian(head[4..], length);
        output.Write(head);
    }
}
