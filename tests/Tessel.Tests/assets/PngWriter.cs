/*
 * Encodes an array of pixels as a PNG file, which the sprite contact sheets are saved with. Write
 * emits the signature, the header, the compressed rows and an empty end chunk, in the order the
 * format demands. Chunk frames each part with its length and a checksum taken from crcTable. The
 * array must hold at least width * height pixels, row after row.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessel.Tests.Assets;

/// <summary>The smallest PNG encoder that serves: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
internal static class PngWriter
{
    /// <summary>Writes pixels packed as 0xAABBGGRR, row 0 at the top.</summary>
    public static void Write(string path, int width, int height, uint[] pixels)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner using must close before raw is read: disposing the ZLibStream flushes the last
        // block and the trailing checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + (width * 4)];
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none, hence the extra byte in the
                // buffer.
                row[0] = 0;
                for (int x = 0; x < width; x++)
                {
                    // Little-endian order turns 0xAABBGGRR into the bytes R, G, B, A that PNG
                    // wants: 0xFF0000C8 becomes C8 00 00 FF.
                    BinaryPrimitives.WriteUInt32LittleEndian(row.AsSpan(1 + (x * 4)), pixels[(y * width) + x]);
                }

                z.Write(row);
            }
        }

        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static readonly uint[] crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps of the reflected CRC-32 division. For n = 128, seven shifts leave 1, and
            // the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The first call's remainder feeds
        // the second, and the inversion comes once, at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }
}
