using System.Buffers;

/// <summary>The codec's working buffers, from the shared pool.</summary>
internal static class PooledBytes
{
    public static byte[] Rent(int length) => ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));

    // What passes through these buffers may be a token or a key: it is wiped before another user gets the buffer.
    public static void Return(byte[] buffer, int used)
    {
        buffer.AsSpan(0, Math.Min(used, buffer.Length)).Clear();
        ArrayPool<byte>.Shared.Return(buffer);
    }
}
