using System.IO.Compression;

/// <summary>
/// The gzip layer of the table-mode replies. The streams are made per call (the base library cannot reset one);
/// the buffers around them are pooled or reused.
/// </summary>
internal static class GzipCoding
{
    // A reused gzip output buffer that grew past this is let go, so one large reply does not stay in memory.
    private const int KeptGzipBuffer = 64 * 1024;

    // Each thread writes its gzip streams into one buffer it keeps.
    [ThreadStatic]
    private static MemoryStream? gzipOutput;

    /// <summary>A gzip stream of the data, as one fresh <see cref="GZipStream"/> at the fastest level writes it.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        MemoryStream buffer = gzipOutput ??= new MemoryStream();
        try
        {
            buffer.SetLength(0);
            using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            {
                gzip.Write(data);
            }
            return buffer.ToArray();
        }
        finally
        {
            buffer.SetLength(0);
            if (buffer.Capacity > KeptGzipBuffer)
            {
                gzipOutput = null;
            }
        }
    }

    /// <summary>Inflates into a pooled buffer; the caller returns it.</summary>
    public static byte[] InflateToPool(ReadOnlySpan<byte> gzip, int maxLength, out int length)
    {
        byte[] input = PooledBytes.Rent(gzip.Length);
        gzip.CopyTo(input);
        byte[] output = PooledBytes.Rent(Math.Max(4 * gzip.Length, 4096));
        length = 0;
        try
        {
            using var source = new MemoryStream(input, 0, gzip.Length, writable: false);
            using var inflater = new GZipStream(source, CompressionMode.Decompress);
            int read;
            while ((read = inflater.Read(output, length, output.Length - length)) > 0)
            {
                length += read;
                if (length > maxLength)
                {
                    throw new PayloadTooLargeException($"The inflated reply passes {maxLength} bytes.");
                }
                if (length == output.Length)
                {
                    byte[] larger = PooledBytes.Rent(2 * output.Length);
                    output.AsSpan(0, length).CopyTo(larger);
                    PooledBytes.Return(output, length);
                    output = larger;
                }
            }
            return output;
        }
        catch
        {
            PooledBytes.Return(output, length);
            throw;
        }
        finally
        {
            PooledBytes.Return(input, gzip.Length);
        }
    }
}
